using System.Text.Json;
using System.Text.Json.Nodes;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// What the player chose for themselves and keeps between runs: sound on or off (M switches it
/// anywhere), the colour to play, the language (once chosen on the menu) and the move countdown. Kept in a small JSON document in the data folder; each key
/// is read on its own, so one bad value costs only that value (with a warning).
/// </summary>
public sealed class PlayerPreferences : Behaviour
{
    public const string FileName = "preferences.json";

    public AudioSource? audioSource;
    public ChessAI? chessAI;

    /// <summary>The settings panel's switch and list, kept in step when M or a loaded file changes them.</summary>
    public Toggle? toggleSound;
    public Dropdown? dropdownColour;

    /// <summary>Says "Sound off" or "Sound on" when M switches it: M has no other sign.</summary>
    public ScreenNote? note;

    private NavigationActions? keys;

    public bool SoundOn { get; private set; } = true;
    public PlayerColour Colour { get; private set; } = PlayerColour.Random;

    /// <summary>The language chosen on the menu ("en", "ja"), or null while the system's applies.</summary>
    public string? Language { get; private set; }

    /// <summary>Seconds allowed for a move played by hand, or 0 for no time limit.</summary>
    public int CountdownSeconds { get; private set; }

    /// <summary>The move times the settings offer, after "Off".</summary>
    public static readonly int[] CountdownChoices = [10, 20, 30];

    /// <summary>Where the countdown setting takes effect.</summary>
    public Chessboard? chessboard;
    public Text? countdownText;
    public Dropdown? dropdownCountdown;

    public string FilePath => Path.Combine(Scene.Platform.PersistentDataPath, FileName);

    protected override void Awake()
    {
        Load();
        keys = new NavigationActions(Scene);
        keys.ToggleSound.Performed += _ =>
        {
            SetSound(!SoundOn);
            note?.Show(SoundOn ? "note.sound.on" : "note.sound.off");
        };
    }

    // The panel's widgets have their options once every Awake has run.
    protected override void Start() => ShowInPanel();

    protected override void OnEnable() => keys?.Enable();

    protected override void OnDisable() => keys?.Disable();

    protected override void OnDestroy() => keys?.Dispose();

    public void SetSound(bool on)
    {
        if (on == SoundOn) return;
        SoundOn = on;
        Apply();
        Save();
    }

    public void SetColour(PlayerColour colour)
    {
        if (colour == Colour || !Enum.IsDefined(colour)) return;
        Colour = colour;
        Apply();
        Save();
    }

    public void SetLanguage(string code)
    {
        if (code == Language) return;
        Language = code;
        Save();
    }

    public void SetCountdown(int seconds)
    {
        if (seconds == CountdownSeconds || (seconds != 0 && !CountdownChoices.Contains(seconds))) return;
        CountdownSeconds = seconds;
        Apply();
        Save();
    }

    /// <summary>Puts the choices in force and shows them in the panel.</summary>
    private void Apply()
    {
        ApplyInForce();
        ShowInPanel();
    }

    private void ApplyInForce()
    {
        if (audioSource is not null) audioSource.Volume = SoundOn ? 1f : 0f;
        if (chessAI is not null)
            chessAI.playerColor = Colour switch
            {
                PlayerColour.Black => ChessColor.Black,
                PlayerColour.White => ChessColor.White,
                _ => ChessColor.NA,
            };
        // The board times a move while it has the countdown's line.
        chessboard?.SetMoveCountdown(CountdownSeconds > 0 ? countdownText : null, CountdownSeconds);
        countdownText?.GameObject.SetActive(CountdownSeconds > 0);
    }

    // Through the widgets' own setters, so that the switch's look follows; their listeners come
    // back here with what is already in force and change nothing.
    private void ShowInPanel()
    {
        if (toggleSound is not null) toggleSound.IsOn = SoundOn;
        if (dropdownColour is not null) dropdownColour.Value = (int)Colour;
        if (dropdownCountdown is not null) dropdownCountdown.Value = Array.IndexOf(CountdownChoices, CountdownSeconds) + 1;
    }

    private void Load()
    {
        var read = Scene.Platform.Files.Read(FilePath, DataFiles.DocumentLimit);
        if (read.Status == DataFileStatus.Missing)
        {
            ApplyInForce();
            return;
        }
        if (!read.IsRead)
        {
            Log.Warning($"Preferences not read from {FilePath}: {read.Problem}. The defaults apply.");
            ApplyInForce();
            return;
        }
        var doc = ParseLastWins(read.Text, out var repeated);
        if (repeated.Count > 0)
            Log.Warning($"Preferences in {FilePath} give {string.Join(", ", repeated.Select(k => "\"" + k + "\""))} more than once; the last value is used.");
        if (doc is null)
        {
            Log.Warning($"Preferences in {FilePath} are not a JSON object. The defaults apply.");
            ApplyInForce();
            return;
        }
        if (doc["sound"] is { } sound)
        {
            if (sound.GetValueKind() is JsonValueKind.True or JsonValueKind.False) SoundOn = sound.GetValue<bool>();
            else Log.Warning($"Preferences: \"sound\" is {sound.ToJsonString()}, not true or false. Sound stays on.");
        }
        if (doc["colour"] is { } colour)
        {
            if (colour.GetValueKind() == JsonValueKind.String && Enum.TryParse<PlayerColour>(colour.GetValue<string>(), ignoreCase: true, out var c)
                && Enum.IsDefined(c) && !int.TryParse(colour.GetValue<string>(), out _))
                Colour = c;
            else Log.Warning($"Preferences: \"colour\" is {colour.ToJsonString()}, not Random, Black or White. It stays Random.");
        }
        if (doc["language"] is { } language)
        {
            if (language.GetValueKind() == JsonValueKind.String && language.GetValue<string>() is "en" or "ja") Language = language.GetValue<string>();
            else Log.Warning($"Preferences: \"language\" is {language.ToJsonString()}, not \"en\" or \"ja\". The system's language applies.");
        }
        if (doc["countdown"] is { } countdown)
        {
            if (countdown.GetValueKind() == JsonValueKind.Number && countdown.AsValue().TryGetValue<int>(out var sec) && (sec == 0 || CountdownChoices.Contains(sec)))
                CountdownSeconds = sec;
            else Log.Warning($"Preferences: \"countdown\" is {countdown.ToJsonString()}, not 0, 10, 20 or 30. Moves stay untimed.");
        }
        ApplyInForce();
    }

    /// <summary>
    /// The document's object, a key given twice taking its last value (a hand-edited file may
    /// repeat one, which the node parser refuses outright); null when it is no JSON object.
    /// </summary>
    private static JsonObject? ParseLastWins(string text, out List<string> repeated)
    {
        repeated = [];
        try
        {
            using var parsed = JsonDocument.Parse(text);
            if (parsed.RootElement.ValueKind != JsonValueKind.Object) return null;
            var doc = new JsonObject();
            foreach (var p in parsed.RootElement.EnumerateObject())
            {
                if (doc.ContainsKey(p.Name))
                {
                    if (!repeated.Contains(p.Name)) repeated.Add(p.Name);
                    doc.Remove(p.Name);
                }
                doc[p.Name] = JsonNode.Parse(p.Value.GetRawText());
            }
            return doc;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Save()
    {
        var doc = new JsonObject { ["sound"] = SoundOn, ["colour"] = Colour.ToString(), ["countdown"] = CountdownSeconds };
        if (Language is not null) doc["language"] = Language;
        try
        {
            Scene.Platform.Files.Write(FilePath, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences not saved to {FilePath}: {e.Message}");
        }
    }
}
