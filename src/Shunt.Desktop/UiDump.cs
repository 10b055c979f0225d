using System.Globalization;
using System.Text;
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// What the interface shows at this moment, as one JSON document: the shown panels (the live
/// root canvases, by object name, path and sorting layer, bottom first), every visible label's text, and every visible button's object path,
/// screen rectangle (pixels, origin bottom-left) and whether a click would press it now. It reads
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
        foreach (var canvas in canvases)
            Collect(canvas.Transform, labels, buttons);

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
                var r = UIPress.ScreenRect(b.GameObject.GetComponent<RectTransform>()!);
                json.WriteStartObject();
                json.WriteString("path", b.GameObject.Path);
                json.WriteStartArray("rect");
                json.WriteNumberValue(Math.Round(r.X, 1));
                json.WriteNumberValue(Math.Round(r.Y, 1));
                json.WriteNumberValue(Math.Round(r.Width, 1));
                json.WriteNumberValue(Math.Round(r.Height, 1));
                json.WriteEndArray();
                json.WriteBoolean("pressable", UIPress.CanPress(b));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Writes <see cref="Write"/> to <paramref name="file"/>; a failure names the file.</summary>
    public static void WriteTo(string file)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            File.WriteAllText(file, Write());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "cannot write the interface dump {0}: {1}", file, e.Message), e);
        }
    }

    // Active objects only, in draw order; a label or button counts when it is enabled and its
    // groups leave it some opacity.
    private static void Collect(Transform t, List<Text> labels, List<Button> buttons)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy)
            return;
        if (obj.GetComponent<Text>() is { } text && text.IsActiveAndEnabled && CanvasGroup.Resolve(obj).Alpha > 0f && text.PlainText.Length > 0)
            labels.Add(text);
        if (obj.GetComponent<Button>() is { } button && button.IsActiveAndEnabled && obj.GetComponent<RectTransform>() is not null)
            buttons.Add(button);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), labels, buttons);
    }
}
