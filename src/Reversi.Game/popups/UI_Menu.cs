using System.Collections;
using Reversi.Engine;
using System.Globalization;

namespace Reversi;

/// <summary>
/// The settings panel: who moves first, whether the computer plays, its level and its think
/// delay. It fades in and out as a whole; its alpha is its only visibility state.
/// </summary>
public sealed class UI_Menu : Behaviour
{
    private const float FadeStep = 0.02f;
    private const float MinDelay = 0.1f;
    private const float MaxDelay = 2.0f;

    // Repeated ±0.1 steps drift by a few float ulps; the limits count as reached within this.
    private const float DelayTolerance = 0.001f;

    public Chessboard? chessboard;
    public ChessAI? chessAI;
    public Dropdown? dropdownFirstHand;
    public Toggle? toggleEnableAI;
    public Dropdown? dropdownDifficulty;
    public Button? buttonDelayL;
    public Button? buttonDelayR;
    public Text? textDelay;
    public Dropdown? dropdownColour;
    public Dropdown? dropdownCountdown;
    public Toggle? toggleSound;
    public PlayerPreferences? preferences;
    public CanvasGroup? canvasGroup;
    public ReversiInputActions? inputs;

    private Coroutine? showMenu;
    private Coroutine? hideMenu;

    private Localization? localization;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        inputs = new ReversiInputActions(Scene);
        localization = Scene.Services.Localization;
        localization.SelectedLocaleChanged += OnLocaleChanged;
        if (dropdownFirstHand is not null)
        {
            dropdownFirstHand.AddOptions(Strings.OptionNames<ChessColor>(localization));
            if (chessboard is not null) dropdownFirstHand.Value = (int)chessboard.firstHand;
        }
        if (dropdownDifficulty is not null)
        {
            dropdownDifficulty.AddOptions(Strings.OptionNames<DifficultyAI>(localization));
            if (chessAI is not null) dropdownDifficulty.Value = (int)chessAI.difficulty;
            RefreshLevels();
        }
        dropdownColour?.AddOptions(Strings.OptionNames<PlayerColour>(localization));
        dropdownCountdown?.AddOptions(CountdownNames(localization));
        ChangeDelay(0);
    }

    protected override void OnDestroy()
    {
        inputs?.Dispose();
        if (localization is not null) localization.SelectedLocaleChanged -= OnLocaleChanged;
    }

    // The lists name their options in the language in force; the choices stay as they are.
    private void OnLocaleChanged(Locale locale)
    {
        if (localization is null) return;
        Rename(dropdownFirstHand, Strings.OptionNames<ChessColor>(localization));
        Rename(dropdownDifficulty, Strings.OptionNames<DifficultyAI>(localization));
        Rename(dropdownColour, Strings.OptionNames<PlayerColour>(localization));
        Rename(dropdownCountdown, CountdownNames(localization));
    }

    /// <summary>"Off", then each time a move may take.</summary>
    private static IEnumerable<string> CountdownNames(Localization localization) =>
        PlayerPreferences.CountdownChoices.Select(s => s.ToString(CultureInfo.InvariantCulture) + " s").Prepend(localization.Get("option.countdownOff"));

    private static void Rename(Dropdown? dropdown, IEnumerable<string> names)
    {
        if (dropdown is null) return;
        int value = dropdown.Value;
        dropdown.Options.Clear();
        dropdown.Options.AddRange(names);
        dropdown.SetValueWithoutNotify(value);
    }

    public void ChangeFirstHand()
    {
        if (chessboard is not null && dropdownFirstHand is not null) chessboard.firstHand = (ChessColor)dropdownFirstHand.Value;
    }

    /// <summary>The colour the player takes from the next game on; kept between runs.</summary>
    public void ChangeColour()
    {
        if (dropdownColour is not null) preferences?.SetColour((PlayerColour)dropdownColour.Value);
    }

    /// <summary>The time limit of a move played by hand; kept between runs.</summary>
    public void ChangeCountdown()
    {
        if (dropdownCountdown is null) return;
        int i = dropdownCountdown.Value;
        preferences?.SetCountdown(i <= 0 ? 0 : PlayerPreferences.CountdownChoices[Math.Min(i, PlayerPreferences.CountdownChoices.Length) - 1]);
    }

    public void ChangeSound()
    {
        if (toggleSound is not null) preferences?.SetSound(toggleSound.IsOn);
    }

    public void ChangeEnableAI()
    {
        if (chessAI is not null && toggleEnableAI is not null) chessAI.enableAI = toggleEnableAI.IsOn;
    }

    /// <summary>
    /// A game that brings its own choice of whether the computer plays (one continued from the
    /// last run) turns the switch to match: the switch shows the game, and later games follow it.
    /// </summary>
    public void ShowEnableAI(bool on)
    {
        if (toggleEnableAI is not null) toggleEnableAI.IsOn = on;
    }

    public void ChangeDifficulty()
    {
        if (chessAI is null || dropdownDifficulty is null) return;
        var chosen = (DifficultyAI)dropdownDifficulty.Value;
        // Showing the level in force is no choice (the list is filled before the unlocks are read).
        if (chosen == chessAI.difficulty) return;
        if (!IsOpen(chosen))
        {
            // The list keeps the unlocks of the menu's level buttons; NotSet is no level to play.
            Log.Warning("The level " + chosen.Name() + " is not open. The level stays " + chessAI.difficulty.Name() + ".");
            dropdownDifficulty.SetValueWithoutNotify((int)chessAI.difficulty);
            return;
        }
        if (chosen == DifficultyAI.Sensei && !SenseiAvailable)
        {
            // Sensei would wait for ever on a network that is not there: keep the level in force.
            Log.Warning("Sensei is unavailable: the network is not loaded. The level stays " + chessAI.difficulty + ".");
            dropdownDifficulty.SetValueWithoutNotify((int)chessAI.difficulty);
            return;
        }
        chessAI.difficulty = chosen;
    }

    /// <summary>Sensei needs the loaded network; without a board to ask, nothing is held back.</summary>
    private bool SenseiAvailable => chessboard is null || chessboard.ONNX_AI is { IsAvailable: true };

    /// <summary>A level the player may pick: one of the five, opened by a win on the level below it.</summary>
    private bool IsOpen(DifficultyAI level) =>
        level is >= DifficultyAI.Easy and <= DifficultyAI.Sensei or DifficultyAI.Master
        && (chessboard is null || chessboard.IsLevelOpen(level));

    /// <summary>Dims the levels not yet opened, NotSet, and Sensei while the network is unavailable.</summary>
    public void RefreshLevels()
    {
        if (dropdownDifficulty is null) return;
        foreach (var level in Enum.GetValues<DifficultyAI>())
        {
            if (IsOpen(level) && (level != DifficultyAI.Sensei || SenseiAvailable)) dropdownDifficulty.DisabledOptions.Remove((int)level);
            else dropdownDifficulty.DisabledOptions.Add((int)level);
        }
    }

    /// <summary>Moves the think delay by <paramref name="delta"/> seconds within 0.1 to 2.0 and shows it.</summary>
    public void ChangeDelay(float delta)
    {
        if (chessAI is null) return;
        float v = chessAI.delay + delta;
        chessAI.delay = v < MinDelay ? MinDelay : MathF.Min(v, MaxDelay);
        if (textDelay is not null) textDelay.Value = chessAI.delay.ToString("F1", CultureInfo.InvariantCulture) + " s";
        if (buttonDelayL is not null) buttonDelayL.Interactable = chessAI.delay > MinDelay + DelayTolerance;
        if (buttonDelayR is not null) buttonDelayR.Interactable = chessAI.delay < MaxDelay - DelayTolerance;
    }

    /// <summary>Shows the panel, or hides it when it is at all visible; a fade under way turns back from where it is.</summary>
    public void ToggleMenu_performed(InputCallbackContext context)
    {
        StopCoroutine(showMenu);
        StopCoroutine(hideMenu);
        showMenu = hideMenu = null;
        if (canvasGroup is null) return;
        if (canvasGroup.Alpha > 0)
        {
            // An open option list would stay behind, unseen, and swallow the next tap.
            dropdownFirstHand?.Hide();
            dropdownDifficulty?.Hide();
            dropdownColour?.Hide();
            dropdownCountdown?.Hide();
            hideMenu = StartCoroutine(HideMenu());
        }
        else
        {
            // The level is also chosen on the menu screen: open on the values in force.
            if (chessboard is not null) dropdownFirstHand?.SetValueWithoutNotify((int)chessboard.firstHand);
            if (chessAI is not null) dropdownDifficulty?.SetValueWithoutNotify((int)chessAI.difficulty);
            RefreshLevels();
            showMenu = StartCoroutine(ShowMenu());
        }
    }

    public IEnumerator ShowMenu()
    {
        if (canvasGroup is null) yield break;
        while (canvasGroup.Alpha < 1)
        {
            canvasGroup.Alpha += FadeStep;
            yield return null;
        }
    }

    public IEnumerator HideMenu()
    {
        if (canvasGroup is null) yield break;
        while (canvasGroup.Alpha > 0)
        {
            canvasGroup.Alpha -= FadeStep;
            yield return null;
        }
    }
}
