/*
 * Supplies the components and data types that the prefab tests bind JSON to. Wagon, Tint, Puff and
 * DemoLevel serve the documented example, FieldProbe covers the field kinds and their errors, and
 * HookLog records lifecycle calls in a static list that AssetFolder clears. Type names, field
 * names and field order appear in expected error messages, so a change here can break assertions
 * in the loader tests.
 */
using System.Numerics;

// The component classes of the example in docs/assets.md, as written there.
namespace Shunt.Engine.Tests.Assets
{
    public enum ECargo { Empty, Coal, Ore }

    [Serializable]
    public sealed class Stop
    {
        public string label = "";
        public float distance;
    }

    public sealed class Wagon : Component
    {
        public int typeIndex;
        public ECargo cargo;
        public Color tint = Color.White;
        public float speed = 4f;
        public Vector3[] wheelOffsets = [];
        public List<Stop> stops = new();
        public Transform? smokePoint;
        public GameObject? puffEffect;
        public GameObject? track;
        /// <summary>
        /// Private, so it can be authored only through the attribute; the property lets tests read
        /// the result.
        /// </summary>
        [Authored] private bool _startsLoaded = false;

        public bool StartsLoaded => _startsLoaded;
    }

    public sealed class Tint : Component
    {
        public Color color = Color.White;
    }

    public sealed class Puff : Component
    {
        public float lifetime = 1f;
    }

    public sealed class DemoLevel : Component
    {
        public int moveCount;
        public List<Wagon> wagons = new();
        public Quaternion cameraRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Flags lets an authored value combine names, as in 'Left, Right'; ECargo lacks it and the
    /// same form is refused there.
    /// </summary>
    [Flags]
    public enum ESides { None = 0, Left = 1, Right = 2 }

    [Serializable]
    public struct Span
    {
        public float from;
        public float to;
    }

    /// <summary>One field of every kind the loader binds, for value and error cases.</summary>
    public sealed class FieldProbe : Component
    {
        public bool flag;
        public int count = -1;
        public long big;
        public byte small;
        public float speed;
        public double precise;
        /// <summary>
        /// Starts non-null so that an authored null is seen to overwrite it; optional starts at 5
        /// for the same reason.
        /// </summary>
        public string? label = "unset";
        public ECargo cargo = ECargo.Ore;
        public ESides sides;
        public Vector2 size;
        public Vector3 offset;
        public Vector4 plane;
        public Quaternion turn = Quaternion.Identity;
        public Color color;
        public int[] numbers = [];
        public List<Vector3> points = new();
        public List<Stop> stops = new();
        public Span span;
        public int? optional = 5;
        public GameObject? target;
        public Transform? point;
        public Tint? tint;
        public Component? any;
        public GameObject? template;
        public Wagon? wagonAsset;
        /// <summary>
        /// Its type cannot be bound. Loading still succeeds as long as no file sets this field.
        /// </summary>
        public Uri? unsupported;
        /// <summary>
        /// Public yet left out of the authored names, the reverse of _hidden below; _notAuthored is
        /// left out for being private without an attribute.
        /// </summary>
        [NotAuthored] public int runtimeOnly;
        [Authored] private float _hidden = 0f;
        private float _notAuthored = 0f;

        public float Hidden => _hidden;

        public float NotAuthored => _notAuthored;
    }

    /// <summary>Records its hooks, to show templates stay inert and instantiation runs them in order.</summary>
    public sealed class HookLog : Component
    {
        public static readonly List<string> s_log = new();

        public string id = "";

        protected internal override void Awake() => s_log.Add("Awake " + id);

        protected internal override void OnEnable() => s_log.Add("OnEnable " + id);
    }

    /// <summary>
    /// Shares its short name with the Twin in the Other namespace, which makes the bare name
    /// ambiguous in a prefab.
    /// </summary>
    public sealed class Twin : Component
    {
    }

    public abstract class AbstractPiece : Component
    {
    }
}

namespace Shunt.Engine.Tests.Assets.Other
{
    public sealed class Twin : Component
    {
    }
}
