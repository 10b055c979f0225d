using System.Globalization;
using System.Text;
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// What the interface shows at this moment, as one JSON document: the shown panels (the live
/// root canvases, by object name, path and sorting layer, bottom first), every visible label's text,
/// every visible button's and toggle's object path, screen rectangle (pixels, origin bottom-left)
/// and whether a click would press it now (a toggle also says whether it is on). It reads
/// the engine's interface model only, so a headless run and a window give the same answer.
/// </summary>
internal static class UiDump
{
    private static readonly JsonWriterOptions s_options = new() { Indented = true };

    public static string Write()
    {
        var canvases = new List<Canvas>();
        Canvas.RefreshAll();
        Canvas.GetRootCanvasesInDrawOrder(canvases);
        var labels = new List<Text>();
        var buttons = new List<Button>();
        var toggles = new List<Toggle>();
        foreach (var canvas in canvases)
            Collect(canvas.Transform, labels, buttons, toggles);

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, s_options))
        {
            json.WriteStartObject();
            json.WriteStartArray("screen");
            json.WriteNumberValue(Screen.Width);
            json.WriteNumberValue(Screen.Height);
            json.WriteEndArray();
            json.WriteStartArray("panels");
            foreach (var c in canvases)
            {
                json.WriteStartObject();
                json.WriteString("name", c.GameObject.Name);
                json.WriteString("path", c.GameObject.Path);
                json.WriteNumber("layer", c.sortingOrder);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("labels");
            foreach (var t in labels)
            {
                json.WriteStartObject();
                json.WriteString("path", t.GameObject.Path);
                json.WriteString("text", t.PlainText);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("buttons");
            foreach (var b in buttons)
            {
                json.WriteStartObject();
                WriteSelectable(json, b);
                // A button nothing listens to does nothing when clicked: it is not pressable.
                json.WriteBoolean("pressable", b.onClick.ListenerCount > 0 && UIPress.CanPress(b));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("toggles");
            foreach (var t in toggles)
            {
                json.WriteStartObject();
                WriteSelectable(json, t);
                json.WriteBoolean("on", t.IsOn);
                json.WriteBoolean("pressable", UIPress.CanPress(t));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteSelectable(Utf8JsonWriter json, Selectable s)
    {
        var r = UIPress.ScreenRect(s.GameObject.GetComponent<RectTransform>()!);
        json.WriteString("path", s.GameObject.Path);
        json.WriteStartArray("rect");
        json.WriteNumberValue(Math.Round(r.X, 1));
        json.WriteNumberValue(Math.Round(r.Y, 1));
        json.WriteNumberValue(Math.Round(r.Width, 1));
        json.WriteNumberValue(Math.Round(r.Height, 1));
        json.WriteEndArray();
    }

    /// <summary>Writes <see cref="Write"/> to <paramref name="file"/>; a failure names the file.</summary>
    public static void WriteTo(string file)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            RegularFile.WriteAll(file, System.Text.Encoding.UTF8.GetBytes(Write()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "cannot write the interface dump {0}: {1}", file, e.Message), e);
        }
    }

    // Active objects only, in draw order; a label, button or toggle counts when it is enabled
    // (a label also when its groups leave it some opacity).
    private static void Collect(Transform t, List<Text> labels, List<Button> buttons, List<Toggle> toggles)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy)
            return;
        if (obj.GetComponent<Text>() is { } text && text.IsActiveAndEnabled && CanvasGroup.Resolve(obj).Alpha > 0f && text.PlainText.Length > 0)
            labels.Add(text);
        if (obj.GetComponent<Button>() is { } button && button.IsActiveAndEnabled && obj.GetComponent<RectTransform>() is not null)
            buttons.Add(button);
        if (obj.GetComponent<Toggle>() is { } toggle && toggle.IsActiveAndEnabled && obj.GetComponent<RectTransform>() is not null)
            toggles.Add(toggle);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), labels, buttons, toggles);
    }
}
