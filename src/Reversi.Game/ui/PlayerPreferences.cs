using System.Text.Json;
using System.Text.Json.Nodes;
using Reversi.Engine;

namespace Reversi;

/// <summary>
/// What the player chose for themselves and keeps between runs: sound on or off (M switches it
/// anywhere) and the colour to play. Kept in a small JSON document in the data folder; each key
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

    private NavigationActions? keys;

    public bool SoundOn { get; private set; } = true;
    public PlayerColour Colour { get; private set; } = PlayerColour.Random;

    public string FilePath => Path.Combine(Scene.Platform.PersistentDataPath, FileName);

    protected override void Awake()
    {
        Load();
        keys = new NavigationActions(Scene);
        keys.ToggleSound.Performed += _ => SetSound(!SoundOn);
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
    }

    // Through the widgets' own setters, so that the switch's look follows; their listeners come
    // back here with what is already in force and change nothing.
    private void ShowInPanel()
    {
        if (toggleSound is not null) toggleSound.IsOn = SoundOn;
        if (dropdownColour is not null) dropdownColour.Value = (int)Colour;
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
        var doc = new JsonObject { ["sound"] = SoundOn, ["colour"] = Colour.ToString() };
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
