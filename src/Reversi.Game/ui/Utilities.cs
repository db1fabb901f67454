using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Reversi.Engine;

namespace Reversi;

/// <summary>General helpers: screen and world measures, easing, pointer tests, lists, text and files.</summary>
public static class Utilities
{
    public delegate TOut MapFunc<out TOut, in TIn>(TIn value);

    public delegate bool FilterFunc<in T>(T value);

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static double SystemTimeInMilliseconds => (DateTime.UtcNow - Epoch).TotalMilliseconds;

    // The measures and pointer tests read the scene they are given: there is no current scene.

    /// <summary>Width of the main camera's view in world units.</summary>
    public static float WorldWidth(Scene scene)
    {
        var cam = scene.MainCamera ?? throw new InvalidOperationException("No main camera.");
        return 2f * cam.OrthographicSize * cam.Aspect;
    }

    public static float WorldHeight(Scene scene)
    {
        var cam = scene.MainCamera ?? throw new InvalidOperationException("No main camera.");
        return 2f * cam.OrthographicSize;
    }

    public static float XScale(Scene scene) => scene.Platform.ScreenWidth / 1080f;

    public static float YScale(Scene scene) => scene.Platform.ScreenHeight / 1920f;

    public static List<TOut> Map<TIn, TOut>(List<TIn> list, MapFunc<TOut, TIn> func)
    {
        var result = new List<TOut>(list.Count);
        foreach (var item in list) result.Add(func(item));
        return result;
    }

    /// <summary>Removes, in place, every item the predicate accepts (last to first).</summary>
    public static void Filter<T>(List<T> list, FilterFunc<T> func)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (func(list[i])) list.RemoveAt(i);
    }

    public static void SwapValue<T>(ref T value1, ref T value2) => (value1, value2) = (value2, value1);

    public static float EaseOut(float t)
    {
        float u = 1f - t;
        return 1f - u * u * u;
    }

    public static float EaseIn(float t) => t * t * t;

    /// <summary>The first touch's position, or (0, 0); the mouse itself is not read.</summary>
    public static Vector2 MousePosition(Scene scene)
    {
        var touches = scene.Input.Touchscreen.Touches;
        return touches.Count > 0 ? touches[0].Position : Vector2.Zero;
    }

    public static bool MouseDown(Scene scene)
    {
        var input = scene.Input;
        if (input.Mouse.LeftPressedThisFrame) return true;
        var touches = input.Touchscreen.Touches;
        return touches.Count > 0 && touches[0].Phase == TouchPhase.Began;
    }

    public static bool MouseUp(Scene scene)
    {
        var input = scene.Input;
        if (input.Mouse.LeftReleasedThisFrame) return true;
        var touches = input.Touchscreen.Touches;
        return touches.Count > 0 && touches[0].Phase == TouchPhase.Ended;
    }

    public static bool MouseNone(Scene scene)
    {
        var input = scene.Input;
        return !input.Mouse.LeftButton && input.Touchscreen.Touches.Count == 0;
    }

    public static char CharToLower(char c) => c is >= 'A' and <= 'Z' ? (char)(c + 32) : c;

    /// <summary>Counts down from the smaller value; anything whose smaller value is 1 or less gives 1.</summary>
    public static int GCD(int a, int b)
    {
        int n = Math.Min(a, b);
        while (n > 1)
        {
            if (a % n == 0 && b % n == 0) return n;
            n--;
        }
        return 1;
    }

    public static Canvas? GetCanvas(Transform transform) => transform.GetComponentInParent<Canvas>();

    /// <summary>There is no Android activity on the desktop: one warning, and nothing is called.</summary>
    public static void CallExternalAndroid(Log log, string methodname, params object[] args) => WarnNoActivity(log, methodname);

    public static T? CallExternalAndroid<T>(Log log, string methodname, params object[] args)
    {
        WarnNoActivity(log, methodname);
        return default;
    }

    private static void WarnNoActivity(Log log, string methodname) =>
        log.Warning("CallExternalAndroid(" + methodname + "): there is no Android activity on this platform");

    /// <summary>
    /// Makes the list hold exactly <paramref name="count"/> components, building new ones from the
    /// template under the parent (local placement kept) and destroying the surplus from the end.
    /// </summary>
    public static List<T> SyncList<T>(int count, Prefab template, Transform parent, List<T> list) where T : Component
    {
        var scene = parent.Scene;
        while (list.Count < count)
        {
            var go = scene.Instantiate(template, parent);
            var c = go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
            list.Add(c);
        }
        while (list.Count > count)
        {
            scene.Destroy(list[^1].GameObject);
            list.RemoveAt(list.Count - 1);
        }
        return list;
    }

    /// <summary>Compact JSON; texts are copied unescaped, and with addQuoteEscapes every added quote is \".</summary>
    public static string ConvertToJsonString(object? data, bool addQuoteEscapes = false)
    {
        var sb = new StringBuilder();
        WriteJson(sb, data, addQuoteEscapes ? "\\\"" : "\"");
        return sb.ToString();
    }

    private static void WriteJson(StringBuilder sb, object? data, string q)
    {
        switch (data)
        {
            case IDictionary dict:
            {
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry e in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append(q).Append(Convert.ToString(e.Key, CultureInfo.InvariantCulture)).Append(q).Append(':');
                    WriteJson(sb, e.Value, q);
                }
                sb.Append('}');
                break;
            }
            case string s:
                sb.Append(q).Append(s).Append(q);
                break;
            case IList list:
            {
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteJson(sb, list[i], q);
                }
                sb.Append(']');
                break;
            }
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case null:
                sb.Append("null");
                break;
            default:
                sb.Append(Convert.ToString(data, CultureInfo.InvariantCulture));
                break;
        }
    }

    public static void SetLayer(GameObject go, int layer, bool applyToChildren = false)
    {
        go.Layer = layer;
        if (!applyToChildren) return;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer, true);
    }

    /// <summary>Lines at every line feed, fields at every delimiter; no quoting, empty pieces kept.</summary>
    public static List<string[]> ParseCSVFile(string fileContents, char delimiter)
    {
        var result = new List<string[]>();
        foreach (var line in fileContents.Split('\n')) result.Add(line.Split(delimiter));
        return result;
    }

    public static void DestroyAllChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.Scene.Destroy(parent.GetChild(i).GameObject);
    }

    /// <summary>Depth-first search for a file whose name without extension is exactly fileName.</summary>
    public static string? FindFile(string fileName, string directory)
    {
        foreach (var file in Directory.GetFiles(directory))
        {
            var name = Path.GetFileName(file);
            if (Path.GetFileNameWithoutExtension(name) == fileName) return Path.Combine(directory, name);
        }
        foreach (var sub in Directory.GetDirectories(directory))
        {
            var found = FindFile(fileName, sub);
            if (!string.IsNullOrEmpty(found)) return found;
        }
        return null;
    }

    /// <summary>MD5 of the ASCII bytes (non-ASCII as '?') in lower-case hex.</summary>
    public static string CalculateMD5Hash(string input)
    {
#pragma warning disable CA5351 // a checksum for matching, not for security
        var hash = MD5.HashData(Encoding.ASCII.GetBytes(input));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Same items in any order, repeats counted; consumes both lists as it matches.</summary>
    public static bool CompareLists<T>(List<T> list1, List<T> list2)
    {
        if (list1.Count != list2.Count) return false;
        for (int i = list1.Count - 1; i >= 0; i--)
        {
            var item = list1[i];
            int j = list2.FindIndex(x => Equals(x, item));
            if (j < 0) return false;
            list1.RemoveAt(i);
            list2.RemoveAt(j);
        }
        return true;
    }

    public static void PrintList<T>(Log log, List<T> list) => log.Info(string.Join(", ", list.Select(e => Convert.ToString(e, CultureInfo.InvariantCulture))));
}
