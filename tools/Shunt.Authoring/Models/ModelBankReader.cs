/*
 * Turns the JSON text of a model bank into recipes: plain records of models, parts and textures
 * that hold no triangles, from which ModelBuilder.Build later makes the geometry. Parse walks the
 * document from the root, ReadModel and ReadTexture take one entry each, and ReadPart picks a
 * shape and hands its values to the matching helper. A JsonPlace goes down with every step, so
 * whichever helper finds a bad value can throw an error that names the spot, and the first error
 * ends the reading. Nothing is shared between calls but constant tables. A model's slots must be
 * read before its parts, because a part keeps its slots as indices into that list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Authoring;

/// <summary>
/// Reads models.json, checking every value where it stands, so a typo is reported as
/// "models.json: models[3] (Carriage).parts[2].radius: expected a number, found …".
/// </summary>
internal static class ModelBankReader
{
    /// <summary>
    /// Upper bound for sizes and, taken with both signs, for coordinates. It is a double because
    /// the JsonPlace range checks run before the values are narrowed to float.
    /// </summary>
    private const double MaxLength = 100;

    /// <summary>
    /// Keys that a part of any shape may carry. ReadPart joins them with the shape's own keys
    /// before it checks the object. "about" is accepted here but not read.
    /// </summary>
    private static readonly string[] PartKeys =
        ["shape", "slot", "about", "position", "rotation", "mirrorX", "mirrorZ", "repeat", "uv"];

    public static ModelBank Load(string path, string sourceName) => Parse(File.ReadAllText(path), sourceName);

    /// <summary>
    /// Reads the whole bank or throws. "textures" may be left out, which gives an empty list.
    /// </summary>
    public static ModelBank Parse(string json, string sourceName)
    {
        var document = AssetJson.Parse(json, sourceName);
        // The places read from the open document, so the recipes have to be complete before it is
        // disposed. Both lists are filled inside this block for that reason, not handed out as
        // lazy queries.
        using (document)
        {
            var root = JsonPlace.Root(document, sourceName).ExpectObject("about", "textures", "models");
            var textures = new List<TextureRecipe>();
            if (root.TryGet("textures") is { } texturesPlace)
            {
                foreach (var place in texturesPlace.Items())
                {
                    textures.Add(ReadTexture(place));
                }
            }
            var models = new List<ModelRecipe>();
            foreach (var place in root.Get("models").Items())
            {
                models.Add(ReadModel(place));
            }
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Models and textures go into one set, so a texture may not take a model's name
            // either: a model "Coin" and a texture "coin" are refused.
            foreach (string name in models.Select(m => m.Name).Concat(textures.Select(t => t.Name)))
            {
                // Case-blind: two files differing only in case would collide on some file systems.
                if (!names.Add(name))
                {
                    throw root.Error($"the name '{name}' is used twice");
                }
            }
            return new ModelBank(models, textures);
        }
    }

    /// <summary>
    /// Reads one model: first its name, then its slots, then its parts, which look their slots up
    /// in the finished list. The order of the slots matters, since ModelBuilder keeps one triangle
    /// list per index.
    /// </summary>
    private static ModelRecipe ReadModel(JsonPlace place)
    {
        place.ExpectObject("name", "about", "slots", "parts");
        string name = FileName(place.Get("name"));
        // From here on the path carries the name, as in "models[3] (Carriage)", so errors further
        // down tell which model is meant without counting entries.
        place = place.Renamed($"{place.Path} ({name})");

        var slots = new List<string>();
        foreach (var item in place.Get("slots").Items())
        {
            string slot = item.AsString();
            if (slot.Length == 0 || slot.Any(char.IsWhiteSpace))
            {
                throw item.Error($"'{slot}' cannot be a slot name (one word, no spaces)");
            }
            // Slots are found again by name, and IndexOf would only ever reach the first of two
            // equal names. The second would stay without triangles, which ModelBuilder.Build
            // refuses.
            if (slots.Contains(slot))
            {
                throw item.Error($"slot '{slot}' is listed twice");
            }
            slots.Add(slot);
        }
        if (slots.Count == 0)
        {
            throw place.Get("slots").Error("a model needs at least one slot");
        }

        var parts = new List<PartRecipe>();
        foreach (var item in place.Get("parts").Items())
        {
            parts.Add(ReadPart(item, slots));
        }
        if (parts.Count == 0)
        {
            throw place.Get("parts").Error("a model needs at least one part");
        }
        return new ModelRecipe(name, slots, parts);
    }

    /// <summary>
    /// Reads one part in two passes over the shape's name: the first switch gives the keys it may
    /// have, the second reads their values. What all shapes share, such as slots, placing and uv,
    /// follows after that.
    /// </summary>
    private static PartRecipe ReadPart(JsonPlace place, List<string> slots)
    {
        string shapeName = place.String("shape");
        place = place.Renamed($"{place.Path} ({shapeName})");
        // A new shape needs an entry in both switches. An unknown name is thrown out here, and the
        // second switch relies on that.
        string[] own = shapeName switch
        {
            "box" => ["size", "radius", "segments", "open"],
            "cylinder" => ["radius", "radiusTop", "length", "axis", "segments", "caps", "facetted"],
            "lathe" => ["profile", "axis", "segments", "closed", "facetted", "crease"],
            "prism" => ["outline", "axis", "depth", "bevel", "caps", "smooth", "border", "borderDepth", "borderSlot"],
            "flat" => ["outline", "axis"],
            "sphere" => ["radius", "subdivisions", "smooth", "jitter", "seed"],
            "lumps" => ["count", "seed", "region", "size", "jitter", "squash", "subdivisions"],
            "hopper" => ["bottom", "top", "height", "wall", "floor", "chamfer"],
            "arch" => ["opening", "thickness", "depth", "blocks", "gap"],
            "tunnel" => ["opening", "depth"],
            "mound" => ["opening", "front", "back", "depth", "rings", "points", "jitter", "seed"],
            "bar" => ["from", "to", "size", "chamfer", "stripes", "stripeSlot"],
            _ => throw place.Get("shape").Error(
                $"unknown shape '{shapeName}' (expected box, cylinder, lathe, prism, flat, sphere, lumps, hopper, arch, tunnel, mound or bar)"),
        };
        // Checked before any value is read, with the common keys and this shape's own, so that a
        // key belonging to another shape, such as "bevel" on a box, does not go unnoticed.
        place.ExpectObject([.. PartKeys, .. own]);

        // Length without a fallback marks a required size of at least 0.001, while Length with one
        // is optional and may be 0. The last arm is the bar: every other name that passed the
        // first switch has its own arm, so a shape added only above would be read as a bar.
        Shape shape = shapeName switch
        {
            "box" => new BoxShape(Vector(place.Get("size"), 3, 0.001, MaxLength), Length(place, "radius", 0), Integer(place, "segments", 2, 1, 8),
                OpenSides(place)),
            "cylinder" => Cylinder(place),
            "lathe" => Lathe(place),
            "prism" => Prism(place),
            "flat" => new FlatShape(Outline(place.Get("outline")), AxisOf(place, Axis.Z)),
            "sphere" => new SphereShape(
                Radius(place.Get("radius")), Integer(place, "subdivisions", 1, 0, 3), place.Boolean("smooth", true),
                (float)place.Number("jitter", 0, 0, 0.9), place.UnsignedInteger("seed", 0)),
            "lumps" => Lumps(place),
            "hopper" => new HopperShape(
                Vector2Of(place.Get("bottom")), Vector2Of(place.Get("top")), Length(place, "height"), Length(place, "wall"),
                Length(place, "floor"), Length(place, "chamfer", 0)),
            "arch" => new ArchShape(
                Opening(place.Get("opening")), Length(place, "thickness"), Length(place, "depth"),
                Integer(place, "blocks", 0, 0, 32), (float)place.Number("gap", 0, 0, 0.9)),
            "tunnel" => new TunnelShape(Opening(place.Get("opening")), Length(place, "depth")),
            "mound" => Mound(place),
            _ => new BarShape(
                (float)place.Number("from", -MaxLength, MaxLength), (float)place.Number("to", -MaxLength, MaxLength),
                Length(place, "size"), Length(place, "chamfer", 0), Integer(place, "stripes", 1, 1, 64)),
        };

        int slot = SlotIndex(place.Get("slot"), slots);
        string secondKey = shapeName == "bar" ? "stripeSlot" : "borderSlot";
        // Without a second slot the part's own slot stands in, so ModelBuilder can look up
        // SecondSlot for any triangle whose sub-number is not 0. Prism insists on "borderSlot"
        // when there is a border, but a bar's "stripeSlot" may be left out.
        int second = place.Has(secondKey) ? SlotIndex(place.Get(secondKey), slots) : slot;

        // One copy with no step is the plain case. ModelBuilder adds step × copy to the position,
        // counting from 0: position [1, 0, 0], step [2, 0, 0] and count 3 give copies at x = 1, 3
        // and 5. Mirroring comes after that and applies to each copy, so both mirrors together
        // turn these three into twelve.
        int repeatCount = 1;
        var repeatStep = Vector3.Zero;
        if (place.TryGet("repeat") is { } repeat)
        {
            repeat.ExpectObject("count", "step");
            repeatCount = repeat.Integer("count", 1, 64);
            repeatStep = Vector(repeat.Get("step"), 3, -MaxLength, MaxLength);
        }

        // The place's description goes along so that ModelBuilder can name the part if a triangle
        // turns out edge-on to its normals. A null uv leaves the part's corners at (0, 0), and the
        // model counts as having uvs only if some part gives them.
        return new PartRecipe(
            place.Where,
            shape,
            slot,
            second,
            place.TryGet("position") is { } position ? Vector(position, 3, -MaxLength, MaxLength) : Vector3.Zero,
            place.TryGet("rotation") is { } rotation ? Vector(rotation, 3, -360, 360) : Vector3.Zero,
            place.Boolean("mirrorX", false),
            place.Boolean("mirrorZ", false),
            repeatCount,
            repeatStep,
            place.TryGet("uv") is { } uv ? Uv(uv) : null);
    }

    /// <summary>
    /// Reads a prism. A border width above 0 makes "borderDepth" and "borderSlot" required; with no
    /// border, the depth is passed on as 0.
    /// </summary>
    private static Shape Prism(JsonPlace place)
    {
        float depth = Length(place, "depth");
        float border = Length(place, "border", 0);
        float borderDepth = border > 0 ? Length(place, "borderDepth") : 0;
        // ReadPart looks up the slot itself and would quietly fall back to the part's main slot,
        // so a missing one has to be caught here.
        if (border > 0 && !place.Has("borderSlot"))
        {
            throw place.Error("a border needs a 'borderSlot' to be drawn in");
        }
        float bevel = Length(place, "bevel", 0);
        // A bevel that is left out is 0 and the depth is at least 0.001, so this is reached only
        // when "bevel" is really present and the error has a place to point at.
        if (bevel >= depth)
        {
            throw place.Get("bevel").Error($"the bevel must be less than the depth ({Show(depth)})");
        }
        return new PrismShape(
            Outline(place.Get("outline")), AxisOf(place, Axis.Y), depth, bevel,
            place.Boolean("caps", true), place.Boolean("smooth", false), border, borderDepth);
    }

    /// <summary>
    /// A cylinder is a lathe shape whose profile is made here, as points of (radius, position along
    /// the axis) from the low end to the high one. Length 4 and radius 1 with both caps give (0,
    /// -2), (1, -2), (1, 2), (0, 2). The first and last points close the ends, and a missing cap
    /// just leaves its point out.
    /// </summary>
    private static Shape Cylinder(JsonPlace place)
    {
        float r = Length(place, "radius");
        // Read with a lower limit of 0, not the 0.001 of Length, so the top can shrink to a point
        // and make a cone. Left out, it equals the lower radius.
        float top = place.Has("radiusTop") ? (float)place.Number("radiusTop", 0, MaxLength) : r;
        float half = Length(place, "length") * 0.5f;
        var (startCap, endCap) = Caps(place);
        var profile = new List<Vector2>();
        if (startCap)
        {
            profile.Add(new Vector2(0, -half));
        }
        profile.Add(new Vector2(r, -half));
        profile.Add(new Vector2(top, half));
        if (endCap)
        {
            profile.Add(new Vector2(0, half));
        }
        return new LatheShape(profile, AxisOf(place, Axis.Y), Integer(place, "segments", 16, 3, 64), Closed: false,
            place.Boolean("facetted", false), Crease: 30);
    }

    /// <summary>
    /// A cylinder's caps: true (both, the default), false (an open tube), or "start" or "end" for
    /// the one at the low or the high end of its axis alone, where the other end is hidden.
    /// </summary>
    private static (bool Start, bool End) Caps(JsonPlace place)
    {
        if (place.TryGet("caps") is not { } caps)
        {
            return (true, true);
        }
        if (caps.Element.ValueKind == JsonValueKind.String)
        {
            return caps.AsString() switch
            {
                "start" => (true, false),
                "end" => (false, true),
                string other => throw caps.Error($"expected true, false, \"start\" or \"end\", found \"{other}\""),
            };
        }
        // Anything but a string is left to Boolean, so a true or false here sets both ends alike.
        bool both = place.Boolean("caps", true);
        return (both, both);
    }

    /// <summary>
    /// The sides of a box left open because something else covers them (an underside resting on
    /// a frame, an end inside another part): a list of "+x", "-x", "+y", "-y", "+z", "-z" in the
    /// part's own frame. Returned as a mask, bit 2 × axis for the low side and the next for the high.
    /// </summary>
    private static int OpenSides(JsonPlace place)
    {
        if (place.TryGet("open") is not { } open)
        {
            return 0;
        }
        int mask = 0;
        foreach (var item in open.Items())
        {
            string side = item.AsString();
            int bit = side switch
            {
                "-x" => 0,
                "+x" => 1,
                "-y" => 2,
                "+y" => 3,
                "-z" => 4,
                "+z" => 5,
                _ => throw item.Error($"expected a side: \"+x\", \"-x\", \"+y\", \"-y\", \"+z\" or \"-z\", found \"{side}\""),
            };
            // Each side owns one bit, so a bit already set means a repeated entry. For example
            // "-y" and "+z" set bits 2 and 5, giving a mask of 4 + 32 = 36.
            if ((mask & (1 << bit)) != 0)
            {
                throw item.Error($"side \"{side}\" is listed twice");
            }
            mask |= 1 << bit;
        }
        if (mask == 0b111111)
        {
            throw open.Error("a box open on all six sides has nothing left to draw");
        }
        return mask;
    }

    /// <summary>
    /// Reads a free profile of [radius, position along the axis] pairs, in the order given. A
    /// radius of 0, a point on the axis itself, is allowed.
    /// </summary>
    private static Shape Lathe(JsonPlace place)
    {
        var profilePlace = place.Get("profile");
        var profile = new List<Vector2>();
        foreach (var item in profilePlace.Items())
        {
            var p = Vector(item, 2, -MaxLength, MaxLength);
            // Vector applies one range to both numbers, and the position may be negative, so the
            // radius needs this test of its own.
            if (p.X < 0)
            {
                throw item.Error($"a radius cannot be negative, found {Show(p.X)}");
            }
            profile.Add(new Vector2(p.X, p.Y));
        }
        if (profile.Count < 2)
        {
            throw profilePlace.Error("a profile needs at least two points");
        }
        return new LatheShape(
            profile, AxisOf(place, Axis.Y), Integer(place, "segments", 16, 3, 64), place.Boolean("closed", false),
            place.Boolean("facetted", false), (float)place.Number("crease", 40, 0, 180));
    }

    /// <summary>
    /// Reads a group of lumps. "size" is not a width and a height but a range, [smallest, largest];
    /// equal numbers are allowed.
    /// </summary>
    private static Shape Lumps(JsonPlace place)
    {
        var size = Vector2Of(place.Get("size"));
        if (size.X > size.Y)
        {
            throw place.Get("size").Error($"expected [smallest, largest], found the smallest {Show(size.X)} above the largest {Show(size.Y)}");
        }
        return new LumpsShape(
            Integer(place, "count", 1, 1, 64), place.UnsignedInteger("seed", 0), Vector(place.Get("region"), 3, 0, MaxLength),
            size.X, size.Y, (float)place.Number("jitter", 0.2, 0, 0.9), (float)place.Number("squash", 1, 0.1, 2),
            Integer(place, "subdivisions", 0, 0, 2));
    }

    /// <summary>
    /// Reads a hill around a tunnel opening. "front" and "back" are each a pair of radii, the first
    /// compared with the opening's half width and the second with its height.
    /// </summary>
    private static Shape Mound(JsonPlace place)
    {
        var opening = Opening(place.Get("opening"));
        var front = Vector2Of(place.Get("front"));
        var back = Vector2Of(place.Get("back"));
        float jitter = (float)place.Number("jitter", 0.1, 0, 0.5);
        // The hill must clear the opening everywhere, or its faces would cross the tunnel.
        float need = opening.Spring - opening.Base + opening.HalfWidth;
        foreach (var (key, radii) in new[] { ("front", front), ("back", back) })
        {
            // Jitter can pull a radius in by its full share, so the shrunken radius is what must
            // clear the opening, and touching it is not enough. With half width 2, spring 3, base
            // 0 and jitter 0.1, the height needed is 3 - 0 + 2 = 5, so the radii must be above
            // about 2.22 and 5.56.
            if (radii.X * (1 - jitter) <= opening.HalfWidth || radii.Y * (1 - jitter) <= need)
            {
                throw place.Get(key).Error(
                    $"radii [{Show(radii.X)}, {Show(radii.Y)}] less the jitter do not clear the opening (half width {Show(opening.HalfWidth)}, top {Show(need)} above the base)");
            }
        }
        return new MoundShape(
            opening, front, back, Length(place, "depth"), Integer(place, "rings", 3, 1, 16),
            Integer(place, "points", 12, 3, 64), jitter, place.UnsignedInteger("seed", 0));
    }

    /// <summary>
    /// Reads the opening that arches, tunnels and mounds share. Spring must lie strictly above the
    /// base, which defaults to 0, so the upright sides always have some height.
    /// </summary>
    private static ArchOpening Opening(JsonPlace place)
    {
        place.ExpectObject("halfWidth", "spring", "base", "segments");
        float bottom = (float)place.Number("base", 0, -MaxLength, MaxLength);
        float spring = (float)place.Number("spring", -MaxLength, MaxLength);
        if (spring <= bottom)
        {
            throw place.Get("spring").Error($"the arch must spring above its base ({Show(bottom)})");
        }
        return new ArchOpening(Length(place, "halfWidth"), spring, bottom, Integer(place, "segments", 12, 2, 64));
    }

    /// <summary>
    /// Reads how a part is laid onto a picture. ModelBuilder.Project maps -extent to extent across
    /// the axis onto 0 to 1 and then into "rect", given as two opposite corners: with extent 2, a
    /// point at 1 lands at 1 / 4 + 0.5 = 0.75. Corners whose normals lean more than 60 degrees away
    /// from the axis all get the single point "side" instead.
    /// </summary>
    private static UvRecipe Uv(JsonPlace place)
    {
        place.ExpectObject("axis", "extent", "rect", "side");
        var rect = place.TryGet("rect") is { } r ? Vector4Of(r) : new Vector4(0, 0, 1, 1);
        var side = place.TryGet("side") is { } s ? Vector2In(s, 0, 1) : Vector2.Zero;
        return new UvRecipe(AxisOf(place, Axis.Z), Length(place, "extent"), rect, side);
    }

    /// <summary>
    /// Reads one texture recipe. The kind is checked before size and colours, so an unknown kind is
    /// reported as such and not as a fault in its other values. All four colours are required.
    /// </summary>
    private static TextureRecipe ReadTexture(JsonPlace place)
    {
        place.ExpectObject("name", "about", "kind", "size", "colors");
        string name = FileName(place.Get("name"));
        place = place.Renamed($"{place.Path} ({name})");
        string kind = place.String("kind");
        if (kind != "coin")
        {
            throw place.Get("kind").Error($"unknown picture kind '{kind}' (expected coin)");
        }
        int size = place.Integer("size", 8, 1024);
        var colours = place.Get("colors").ExpectObject("rim", "face", "light", "shade");
        return new TextureRecipe(name, size, new CoinColours(
            Colour(colours.Get("rim")), Colour(colours.Get("face")), Colour(colours.Get("light")), Colour(colours.Get("shade"))));
    }

    /// <summary>
    /// Outlines for prisms and flat shapes, all star-shaped around their origin. Regular
    /// polygons and stars start at <c>angle</c> degrees (90: a corner pointing along +b).
    /// </summary>
    private static List<Vector2> Outline(JsonPlace place)
    {
        string kind = place.String("kind");
        var points = new List<Vector2>();
        switch (kind)
        {
            case "polygon":
                {
                    place.ExpectObject("kind", "sides", "radius", "angle", "scale");
                    int sides = place.Integer("sides", 3, 64);
                    float radius = Length(place, "radius");
                    double start = place.Number("angle", 90, -360, 360) * Math.PI / 180;
                    for (int i = 0; i < sides; i++)
                    {
                        // Each angle is worked out from i, not added up, so rounding does not
                        // gather along the way. Four sides of radius 1 at the default 90 degrees
                        // give (0, 1), (-1, 0), (0, -1), (1, 0), running counter-clockwise.
                        double a = start + 2 * Math.PI * i / sides;
                        points.Add(new Vector2((float)(radius * Math.Cos(a)), (float)(radius * Math.Sin(a))));
                    }
                    break;
                }
            case "star":
                {
                    place.ExpectObject("kind", "points", "outer", "inner", "angle", "scale");
                    int tips = place.Integer("points", 3, 32);
                    float outer = Length(place, "outer");
                    float inner = Length(place, "inner");
                    if (inner >= outer)
                    {
                        throw place.Get("inner").Error($"the inner radius must be below the outer ({Show(outer)})");
                    }
                    double start = place.Number("angle", 90, -360, 360) * Math.PI / 180;
                    // Tips and notches alternate, hence twice as many points at half the spacing:
                    // five tips give ten points 36 degrees apart, with the even ones on the outer
                    // radius and the odd ones on the inner.
                    for (int i = 0; i < tips * 2; i++)
                    {
                        double a = start + Math.PI * i / tips;
                        float r = i % 2 == 0 ? outer : inner;
                        points.Add(new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a))));
                    }
                    break;
                }
            case "cross":
                {
                    place.ExpectObject("kind", "reach", "arm", "scale");
                    float l = Length(place, "reach");
                    // "reach" runs from the centre to the end of an arm, but "arm" is a full width
                    // and is halved: reach 3 and arm 2 give l = 3 and w = 1. At w = l the notches
                    // between the arms would vanish and corners would coincide.
                    float w = Length(place, "arm") * 0.5f;
                    if (w >= l)
                    {
                        throw place.Get("arm").Error($"the arm must be narrower than the cross is wide ({Show(2 * l)})");
                    }
                    points.AddRange([
                        new(l, -w), new(l, w), new(w, w), new(w, l), new(-w, l), new(-w, w),
                    new(-l, w), new(-l, -w), new(-w, -w), new(-w, -l), new(w, -l), new(w, -w),
                ]);
                    break;
                }
            case "rect":
                {
                    place.ExpectObject("kind", "size", "chamfer", "scale");
                    var half = Vector2Of(place.Get("size")) * 0.5f;
                    float c = Length(place, "chamfer", 0);
                    // The limit itself is refused too, because the two cuts on the shorter side
                    // would then meet and leave an edge of no length. A missing chamfer is 0 and
                    // always passes.
                    if (c * 2 >= MathF.Min(half.X, half.Y) * 2)
                    {
                        throw place.Get("chamfer").Error("the chamfer must be under half the shorter side");
                    }
                    // Eight corners when chamfered, four when not. Using the long list with c = 0
                    // would put each corner in twice. Size [4, 2] with chamfer 0.5 starts (2,
                    // -0.5), (2, 0.5), (1.5, 1).
                    if (c > 0)
                    {
                        points.AddRange([
                            new(half.X, -half.Y + c), new(half.X, half.Y - c), new(half.X - c, half.Y), new(-half.X + c, half.Y),
                        new(-half.X, half.Y - c), new(-half.X, -half.Y + c), new(-half.X + c, -half.Y), new(half.X - c, -half.Y),
                    ]);
                    }
                    else
                    {
                        points.AddRange([new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y)]);
                    }
                    break;
                }
            case "points":
                {
                    place.ExpectObject("kind", "points", "scale");
                    foreach (var item in place.Get("points").Items())
                    {
                        points.Add(Vector2In(item, -MaxLength, MaxLength));
                    }
                    if (points.Count < 3)
                    {
                        throw place.Get("points").Error("an outline needs at least three points");
                    }
                    // Only outlines written by hand need this check; the other kinds are laid out
                    // around the origin by their own formulas.
                    CheckStarShaped(place.Get("points"), points);
                    break;
                }
            default:
                throw place.Get("kind").Error($"unknown outline '{kind}' (expected polygon, star, cross, rect or points)");
        }
        if (place.TryGet("scale") is { } scalePlace)
        {
            // Scaling may come after the check because both factors are positive: they stretch the
            // outline about the origin but cannot turn an edge round. A scale of [2, 1] makes an
            // ellipse-like shape of a polygon.
            var scale = Vector2In(scalePlace, 0.01, 100);
            for (int i = 0; i < points.Count; i++)
            {
                points[i] *= scale;
            }
        }
        return points;
    }

    /// <summary>Caps are fans from the origin, so every edge must face it the same way round.</summary>
    private static void CheckStarShaped(JsonPlace place, List<Vector2> points)
    {
        int sign = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            // The remainder brings the last point back to the first, so the closing edge is tested
            // as well.
            var b = points[(i + 1) % points.Count];
            // Twice the signed area of the triangle from the origin to a and b: positive when the
            // edge runs counter-clockwise, as (1, 0) to (0, 1) gives 1. A result near 0 means the
            // edge's line passes through the origin or the points coincide, which leaves no fan
            // triangle. Either direction is fine as long as all edges agree.
            float cross = a.X * b.Y - a.Y * b.X;
            int s = cross > 1e-9f ? 1 : cross < -1e-9f ? -1 : 0;
            if (s == 0 || (sign != 0 && s != sign))
            {
                throw place.Error($"the edge from point {i} to point {(i + 1) % points.Count} does not face the origin (0, 0): outlines are fanned from there");
            }
            sign = s;
        }
    }

    /// <summary>
    /// Accepts one number for a round sphere or three for a radius per axis: 2 becomes (2, 2, 2).
    /// </summary>
    private static Vector3 Radius(JsonPlace place)
    {
        if (place.Element.ValueKind == JsonValueKind.Number)
        {
            float r = (float)place.AsNumber(0.001, MaxLength);
            return new Vector3(r);
        }
        return Vector(place, 3, 0.001, MaxLength);
    }

    /// <summary>
    /// Reads the optional "axis" of a place. The caller supplies the default, which is Y for
    /// cylinders, lathes and prisms and Z for flat shapes and uvs. Letters must be lower case.
    /// </summary>
    private static Axis AxisOf(JsonPlace place, Axis fallback)
    {
        if (place.TryGet("axis") is not { } axis)
        {
            return fallback;
        }
        return axis.AsString() switch
        {
            "x" => Axis.X,
            "y" => Axis.Y,
            "z" => Axis.Z,
            var other => throw axis.Error($"expected \"x\", \"y\" or \"z\", found \"{other}\""),
        };
    }

    /// <summary>
    /// Turns a slot name into its index in the model's list, by exact, case-sensitive match.
    /// ModelBuilder uses that index directly to pick a triangle list, so an unknown name must stop
    /// here.
    /// </summary>
    private static int SlotIndex(JsonPlace place, List<string> slots)
    {
        string slot = place.AsString();
        int index = slots.IndexOf(slot);
        if (index < 0)
        {
            throw place.Error($"'{slot}' is not one of the model's slots ({string.Join(", ", slots)})");
        }
        return index;
    }

    private static string FileName(JsonPlace place)
    {
        string name = place.AsString();
        // The set of invalid characters depends on the platform, so the slash is named outright,
        // and spaces, which file systems would allow, are refused as well.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains(' '))
        {
            throw place.Error($"'{name}' cannot be a file name");
        }
        return name;
    }

    private static Rgba8 Colour(JsonPlace place)
    {
        string text = place.AsString();
        // The length is tested first, so an empty text never reaches text[0]. The hex style takes
        // digits only, with no sign, blanks or "0x".
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            throw place.Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{text}\"");
        }
        if (text.Length == 7)
        {
            // Six digits carry no alpha, so they move up one byte and get a full one: "#3366CC"
            // becomes 3366CCFF, the same layout as the eight-digit form, and the bytes are then
            // taken from the top down.
            value = (value << 8) | 0xFF;
        }
        return new Rgba8((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    private static float Length(JsonPlace place, string key) => (float)place.Number(key, 0.001, MaxLength);

    private static float Length(JsonPlace place, string key, float fallback) => (float)place.Number(key, fallback, 0, MaxLength);

    /// <summary>
    /// An optional whole number. The range applies only to a value that is present; the fallback is
    /// returned unchecked, so callers must pass one that suits them.
    /// </summary>
    private static int Integer(JsonPlace place, string key, int fallback, int min, int max) =>
        place.Has(key) ? place.Integer(key, min, max) : fallback;

    private static Vector2 Vector2Of(JsonPlace place) => Vector2In(place, 0.001, MaxLength);

    private static Vector2 Vector2In(JsonPlace place, double min, double max)
    {
        var v = Vector(place, 2, min, max);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Reads four numbers from 0 to 1, the fractions of a picture that a uv "rect" is given in.
    /// </summary>
    private static Vector4 Vector4Of(JsonPlace place)
    {
        var items = place.Items().ToList();
        if (items.Count != 4)
        {
            throw place.Error($"expected 4 numbers, found {items.Count}");
        }
        return new Vector4((float)items[0].AsNumber(0, 1), (float)items[1].AsNumber(0, 1), (float)items[2].AsNumber(0, 1), (float)items[3].AsNumber(0, 1));
    }

    /// <summary>An array of 2 or 3 numbers as a vector (z = 0 for two).</summary>
    private static Vector3 Vector(JsonPlace place, int count, double min, double max)
    {
        var items = place.Items().ToList();
        if (items.Count != count)
        {
            throw place.Error($"expected {count} numbers, found {items.Count} {(items.Count == 1 ? "item" : "items")}");
        }
        float x = (float)items[0].AsNumber(min, max);
        float y = (float)items[1].AsNumber(min, max);
        // For two numbers z is filled with 0, and Vector2In drops it again. The count was checked
        // above, so the indexing cannot run past the end.
        float z = count > 2 ? (float)items[2].AsNumber(min, max) : 0;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Writes a number for error messages with at most three decimals and a point whatever the
    /// machine's culture, so it looks as it would in the JSON: 0.5 and not 0,5.
    /// </summary>
    private static string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
