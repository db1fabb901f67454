using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Reversi.Desktop.Commands;

/// <summary>
/// The kinds of value our options take, each checked while the line is parsed, so a bad value is
/// one sentence before anything starts rather than a failure halfway through a run.
/// </summary>
internal static class OptionValues
{
    /// <summary>The deepest teacher search that still plays a game in reasonable time.</summary>
    public const int MaxTeacherDepth = 12;

    /// <summary>The longest random opening a match accepts: well short of any finished game.</summary>
    public const int MaxRandomOpening = 20;

    public static readonly string[] LevelNames = ["easy", "normal", "hard", "sensei", "master"];

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Int(string name, string helpName, string description, int defaultValue, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r => ParseInt(r, name, min, max),
        };

    /// <summary>An optional whole number (unset when not given).</summary>
    public static Option<int?> OptionalInt(string name, string helpName, string description, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r => ParseInt(r, name, min, max),
        };

    private static int ParseInt(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        r.AddError($"{name} needs a whole number{Range(min, max)}, not '{Cut(text)}'");
        return default;
    }

    private static string Range(int min, int max) => (min > int.MinValue, max < int.MaxValue) switch
    {
        (true, true) => FormattableString.Invariant($" from {min} to {max}"),
        (true, false) => FormattableString.Invariant($" of at least {min}"),
        (false, true) => FormattableString.Invariant($" of at most {max}"),
        _ => "",
    };

    /// <summary>One of a few names, in any case; the message lists them.</summary>
    public static Option<string> OneOf(string name, string helpName, string description, string[] values, string? defaultValue)
    {
        var option = new Option<string>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (Array.Find(values, v => string.Equals(v, text, StringComparison.OrdinalIgnoreCase)) is { } known) return known;
                r.AddError($"{name}: unknown value '{Cut(text)}' (known: {string.Join(", ", values)})");
                return null;
            },
        };
        if (defaultValue is not null) option.DefaultValueFactory = _ => defaultValue;
        return option;
    }

    /// <summary>A file or folder name: not empty, and a path this system can use.</summary>
    public static string? CheckPath(string name, string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"{name} needs {what}, not an empty name";
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || text.Contains('\0', StringComparison.Ordinal)) return $"{name}: '{Cut(text)}' is not a usable path";
        try
        {
            Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name}: '{Cut(text)}' is not a usable path";
        }
        return null;
    }

    /// <summary>A model file that exists.</summary>
    public static Option<string?> ModelFile() =>
        new("--model")
        {
            HelpName = "FILE",
            Description = "the ONNX network to use instead of the one shipped",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (CheckPath("--model", text, "a model file") is { } problem) r.AddError(problem);
                else if (!File.Exists(text)) r.AddError($"--model: no file '{Cut(text)}'");
                else return Path.GetFullPath(text);
                return null;
            },
        };

    /// <summary>A player of a match: a level of the game by name, or the teacher engine at a depth.</summary>
    public static Option<string> Player(string name, string description, string defaultValue) =>
        new(name)
        {
            HelpName = "LEVEL",
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (CheckPlayer(text) is { } problem)
                {
                    r.AddError($"{name}: {problem}");
                    return null;
                }
                return text.ToLowerInvariant();
            },
        };

    /// <summary>Null for easy, normal, hard, sensei, master, teacher:N or teacher-classic:N (N from 1 to the cap), else why not.</summary>
    public static string? CheckPlayer(string text)
    {
        var lower = text.ToLowerInvariant();
        if (LevelNames.Contains(lower)) return null;
        var teacher = lower.StartsWith("teacher-classic:", StringComparison.Ordinal) ? "teacher-classic:" : "teacher:";
        if (lower.StartsWith(teacher, StringComparison.Ordinal))
        {
            var depth = lower[teacher.Length..];
            return int.TryParse(depth, NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d is >= 1 and <= MaxTeacherDepth
                ? null
                : $"the teacher's depth must be a whole number from 1 to {MaxTeacherDepth} (deeper does not finish a game in reasonable time), not '{Cut(depth)}'";
        }
        return $"unknown level '{Cut(text)}' (known: {string.Join(", ", LevelNames)}, teacher:N, teacher-classic:N)";
    }

    /// <summary>One of the game's levels by its name (never by its number).</summary>
    public static DifficultyAI Level(string name) => name.ToLowerInvariant() switch
    {
        "easy" => DifficultyAI.Easy,
        "normal" => DifficultyAI.Normal,
        "hard" => DifficultyAI.Hard,
        "sensei" => DifficultyAI.Sensei,
        "master" => DifficultyAI.Master,
        _ => throw new ArgumentException("not a level: " + name, nameof(name)),
    };

    /// <summary>A value as the user typed it, cut short enough to quote in a message.</summary>
    public static string Cut(string text, int max = 80) => text.Length <= max ? text : text[..max] + "...";
}
