using System.Numerics;

namespace Shunt.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted, with <see cref="Image.preserveAspect"/>).</summary>
    Simple = 0,

    /// <summary>Nine-slice: the sprite's borders keep their size (one canvas unit per pixel), the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> is shown, cut by <see cref="Image.fillMethod"/>.</summary>
    Filled = 2,
}

public enum FillMethod
{
    /// <summary>A cut across X. Origin 0: fills from the left; 1: from the right.</summary>
    Horizontal = 0,

    /// <summary>A cut across Y. Origin 0: from the bottom; 1: from the top.</summary>
    Vertical = 1,

    /// <summary>A quarter sweep about a corner. Origin 0: bottom-left, 1: top-left, 2: top-right, 3: bottom-right.</summary>
    Radial90 = 2,

    /// <summary>A half sweep about an edge's middle. Origin 0: bottom, 1: left, 2: top, 3: right.</summary>
    Radial180 = 3,

    /// <summary>A full sweep about the centre, starting from the middle of an edge. Origin 0: bottom, 1: right, 2: top, 3: left.</summary>
    Radial360 = 4,
}

/// <summary>
/// A picture on an interface rectangle: a sprite (or a plain colour without one), tinted by
/// <see cref="Graphic.color"/>, optionally sliced or partly filled. A disabled image is neither
/// drawn nor hit, which is how an input mask is switched off.
/// </summary>
public sealed partial class Image : Graphic
{
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    /// <summary>Simple and filled images: fit the sprite's aspect inside the rectangle, centred, instead of stretching.</summary>
    public bool preserveAspect;

    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where the fill starts; the meaning per method is on <see cref="FillMethod"/>'s values.</summary>
    public int fillOrigin;

    /// <summary>Radial fills sweep clockwise (as seen on screen) from their origin; false sweeps counter-clockwise.</summary>
    public bool fillClockwise = true;

    [Authored] private float _fillAmount = 1f;

    /// <summary>How much of a filled image shows, 0…1. Values outside are clamped as they are set (NaN is 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of the local rectangle the picture covers: the whole rectangle, or with
    /// <see cref="preserveAspect"/> the largest centred rectangle of the sprite's aspect.
    /// </summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!preserveAspect || sprite is null || type == ImageType.Sliced || r.Width <= 0f || r.Height <= 0f)
                return r;
            var size = sprite.Size;
            float spriteAspect = size.X / size.Y;
            float rectAspect = r.Width / r.Height;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
            return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, sprite.Size.X);
        rt.SetSizeWithCurrentAnchors(1, sprite.Size.Y);
    }
}
