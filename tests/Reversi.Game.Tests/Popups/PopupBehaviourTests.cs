using System.Numerics;
using Reversi.Engine;

namespace Reversi.Game.Tests.Popups;

public class PopupBehaviourTests
{
    [Fact]
    public void Plain_popup_fades_in_to_its_alpha_grows_in_x_and_y_and_fades_out_to_nothing()
    {
        Popup? popup = null;
        using var host = new HeadlessHost(scene =>
        {
            var canvas = scene.CreateUIObject("Canvas");
            canvas.AddComponent<Canvas>();
            var root = UiKit.Stretch(scene, "Popup", canvas.Transform);
            popup = root.AddComponent<Popup>();
            popup.background = UiKit.Panel(UiKit.Stretch(scene, "Background", root.Transform), new Color(0.1f, 0.2f, 0.3f, 0.5f));
            popup.uiContainer = UiKit.Rect(scene, "Container", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400)).RectTransform;
            popup.animationDuration = 100;
            root.SetActive(false);
        });
        var p = popup!;
        p.Show();
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0), p.background!.Color);
        host.StepSeconds(0.12f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), p.background.Color);
        Assert.Equal(new Vector3(1, 1, 0), p.uiContainer!.LocalScale);
        Assert.Empty(host.Scene.Audio.Played);

        p.Hide();
        Assert.Equal(0.9f, p.background.Color.A);
        Assert.Equal(Vector3.One, p.uiContainer.LocalScale);
        host.StepSeconds(0.05f);
        Assert.True(p.GameObject.ActiveSelf);
        host.StepSeconds(0.07f);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0), p.background.Color);
    }

    public static TheoryData<string, int, bool> PurposeMade => new()
    {
        // popup, sound of its opening, closing puts the container back to (1, 1, 1) first
        { "MattaPopup", 11, false },
        { "HintPopup", 11, false },
        { "ResetPopup", 11, false },
        { "GameOverPopup", 1, false },
        { "AdsForGamePopup", 11, true },
        { "BackToMenuPopup", 11, true },
    };

    private static PopupBase Open(PopupWorld w, string name)
    {
        switch (name)
        {
            case "MattaPopup": w.Parts.Matta.Show(); return w.Parts.Matta;
            case "HintPopup": w.Parts.Hint.Show(); return w.Parts.Hint;
            case "ResetPopup": w.Parts.Reset.Show(); return w.Parts.Reset;
            case "GameOverPopup": w.Parts.GameOver.Show(1, 0); return w.Parts.GameOver;
            case "AdsForGamePopup": w.Parts.AdsForGame.Show(DifficultyAI.Hard); return w.Parts.AdsForGame;
            default: w.Parts.BackToMenu.Show(); return w.Parts.BackToMenu;
        }
    }

    [Theory]
    [MemberData(nameof(PurposeMade))]
    public void Purpose_made_popups_leave_the_background_on_opening_and_ease_it_to_0_7_on_closing(string name, int sound, bool resetsScale)
    {
        using var w = new PopupWorld();
        var popup = (PopupBase)w.Host.Object(name).Components.OfType<PopupBase>().Single();
        Assert.False(popup.GameObject.ActiveSelf);
        popup.background!.Color = popup.background.Color.WithAlpha(0.5f);
        w.TakeSounds();

        Assert.Same(popup, Open(w, name));
        Assert.True(popup.isShowing);
        Assert.Equal([sound], w.TakeSounds());
        Assert.Equal(0.5f, popup.background.Color.A);
        Assert.Equal(Vector3.Zero, popup.uiContainer!.LocalScale);
        w.Host.Step();
        var growing = popup.uiContainer.LocalScale;
        Assert.True(growing.X is > 0 and < 1 && growing.Z == growing.X, FormattableString.Invariant($"grows in X, Y and Z together: {growing}"));

        // A second opening changes nothing: no sound, no restart from 0.
        Open(w, name);
        Assert.Empty(w.TakeSounds());
        Assert.Equal(growing, popup.uiContainer.LocalScale);

        // Closing while still growing: some put the container back to full size first, some do not.
        popup.Hide();
        Assert.False(popup.isShowing);
        Assert.Equal(resetsScale ? Vector3.One : growing, popup.uiContainer.LocalScale);
        Assert.Equal(0.9f, popup.background.Color.A);
        popup.Hide();
        w.Settle();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(0.7f, popup.background.Color.A, 4);

        // The next opening starts from the 0.7 the closing left, whatever backgroundAlpha is.
        popup.backgroundAlpha = 0.3f;
        Open(w, name);
        w.Settle();
        Assert.Equal(0.7f, popup.background.Color.A, 4);
        Assert.Equal(Vector3.One, popup.uiContainer.LocalScale);
    }

    [Fact]
    public void Opening_during_a_closing_animation_keeps_the_popup_open_after_that_animation_would_have_ended()
    {
        using var w = new PopupWorld();
        var p = w.Parts.BackToMenu;
        p.Show();
        w.Settle();
        p.Hide();
        w.Host.StepFrames(3);
        Assert.True(p.GameObject.ActiveSelf);
        p.Show();
        Assert.Equal(Vector3.Zero, p.uiContainer!.LocalScale);
        w.Settle();
        w.Settle();
        Assert.True(p.GameObject.ActiveSelf);
        Assert.True(p.isShowing);
        Assert.Equal(Vector3.One, p.uiContainer.LocalScale);
    }
}
