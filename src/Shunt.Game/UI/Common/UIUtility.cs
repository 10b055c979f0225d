using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Whether the pointer is over the interface, and the display texts of resource kinds.</summary>
public static class UIUtility
{
    // One record and one result list serve every call, so asking allocates nothing; the list is
    // overwritten by the next call.
    private static PointerEventData? s_eventData;
    private static readonly List<RaycastResult> s_results = new(16);

    static UIUtility()
    {
        GameState.Register(static () =>
        {
            s_eventData = null;
            s_results.Clear();
        });
    }

    /// <summary>True when at least one interface element that takes pointer events is under the screen point.</summary>
    public static bool IsOverlapUI(Vector2 pointerPosition) => Raycast(pointerPosition) > 0;

    /// <summary>The object of the front-most interface element under the screen point, or null.</summary>
    public static GameObject? GetFirstUI(Vector2 pointerPosition) =>
        Raycast(pointerPosition) > 0 ? s_results[0].GameObject : null;

    /// <summary>Presses <paramref name="button"/> as a click would, if a click could now; true if it did.</summary>
    public static bool Press(Button? button)
    {
        if (!UIPress.CanPress(button))
            return false;
        // The click sound a pointer press would have made.
        AudioController.Instance.PlaySound(ESoundType.Button);
        button!.onClick.Invoke();
        return true;
    }

    /// <summary>The display name of a resource kind: the short one on buttons, the long one in titles.</summary>
    public static string ToNameText(EResType type, bool simple) => type switch
    {
        EResType.Undo => simple ? "Undo" : "Game Undo",
        EResType.Claw => simple ? "Claw" : "Claw Booster",
        _ => Unknown(type),
    };

    /// <summary>The base name of the kind's icon in the sprite atlas.</summary>
    public static string ToSpriteNameText(EResType type) => type switch
    {
        EResType.Undo => "undo",
        EResType.Claw => "claw",
        _ => Unknown(type),
    };

    /// <summary>How to use a booster once it is chosen.</summary>
    public static string ToTipText(EResType type) => type switch
    {
        EResType.Undo => "Tap any space to confirm undo!",
        EResType.Claw => "Tap any carriage to remove!",
        _ => Unknown(type),
    };

    // A kind without texts of its own shows its enumeration name (its number when it has none),
    // so a missing text is plain to see rather than blank.
    private static string Unknown(EResType type) => string.Format(CultureInfo.InvariantCulture, "{0} tip?", type);

    private static int Raycast(Vector2 position)
    {
        s_results.Clear();
        var eventSystem = EventSystem.Current;
        if (eventSystem is null)
            return 0;
        s_eventData ??= new PointerEventData(eventSystem);
        s_eventData.Position = position;
        eventSystem.RaycastAll(s_eventData, s_results);
        return s_results.Count;
    }
}
