using System.Numerics;
using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

/// <summary>The board and the popups in a headless host, with the house ad or no ads at all.</summary>
internal sealed class PopupWorld : IDisposable
{
    public const float LoadSeconds = 0.2f;
    public const float CountdownSeconds = 1f;

    public PopupWorld(bool ads = true, ServiceSettings? settings = null, Action<Scene>? before = null, Action<Scene>? after = null, int seed = 1)
    {
        Host = new HeadlessHost(scene =>
        {
            before?.Invoke(scene);
            if (ads) scene.Services.Ads = new HouseAdService(scene, settings ?? new ServiceSettings { AdLoadSeconds = LoadSeconds, AdCountdownSeconds = CountdownSeconds });
            var camGo = scene.CreateObject("Main Camera");
            camGo.Transform.Position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.OrthographicSize = BoardScene.CameraSize;
            scene.MainCamera = cam;
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            Board = BoardScene.Build(scene, canvas.Transform).Board;
            Parts = PopupsScene.Build(scene, canvas.Transform, Board, null);
            after?.Invoke(scene);
        }, seed);
        Host.Step();
        Host.StepSeconds(LoadSeconds + 0.05f);
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
    public Chessboard Board { get; private set; } = null!;
    public PopupsScene.Parts Parts { get; private set; } = null!;
    public Scene Scene => Host.Scene;
    public MemoryLogSink Log => Host.Log;
    public List<string> Events => ((MemoryAnalytics)Scene.Services.Analytics).Events;
    public string SaveLine => File.ReadAllText(Scene.Platform.PersistentDataPath + "/save_data.txt");

    /// <summary>A game in which both colours are played by hand.</summary>
    public void StartHandGame()
    {
        Board.chessAI!.enableAI = false;
        Board.GameStart();
        Host.Step();
    }

    /// <summary>Plays n legal moves for whichever side is to move.</summary>
    public void Play(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var color = Board.SelectorPiece!.chessColor;
            Assert.True(Board.SpawnChess(Board.GetAllValidCoordinates(color)[0], color, true));
        }
        Host.Step();
    }

    /// <summary>Clicks a widget by name and lets the popup animations run out.</summary>
    public void Click(string name)
    {
        Assert.True(Active(name), name + " is not on screen");
        Host.Click(name);
        Settle();
    }

    public void Settle() => Host.StepSeconds(PopupsScene.AnimationMs / 1000f + 0.05f);

    /// <summary>Sits through the house ad on screen to its reward, then closes it.</summary>
    public void WatchAdToTheEnd()
    {
        Assert.True(Parts.AdPanel.GameObject.ActiveSelf, "no ad on screen");
        Host.StepSeconds(CountdownSeconds + 0.1f);
        Host.Click("HouseAdCloseButton");
        Host.StepSeconds(LoadSeconds + 0.05f);
    }

    /// <summary>The numbers of the sounds played since the last call.</summary>
    public List<int> TakeSounds()
    {
        var sound = Scene.FindIncludingInactive("SoundObject")!.GetComponent<Sound>()!;
        var clips = new[]
        {
            sound.clickSound1, sound.clickSound2, sound.clickSound3, sound.clickSound4, sound.clickSound5, sound.clickSound6,
            sound.clickSound7, sound.clickSound8, sound.clickSound9, sound.clickSound10, sound.clickSound11, sound.clickSound12,
        };
        var played = Scene.Audio.Played.Select(p => Array.IndexOf(clips, p.Clip) + 1).ToList();
        Scene.Audio.Played.Clear();
        return played;
    }

    public List<string> TakeEvents()
    {
        var e = Events.ToList();
        Events.Clear();
        return e;
    }

    public bool Active(string name) => Host.Object(name).ActiveInHierarchy;
}
