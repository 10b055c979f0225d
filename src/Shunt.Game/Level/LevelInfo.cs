using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Description of a level, on its template's root: camera poses, orthographic size and the move
/// budget. While enabled it publishes the level's cut planes to the shaders.
/// </summary>
public class LevelInfo : Component
{
    public const int MAX_PLANES = 30;
    public const string PLANE_COUNT = "_PlaneCount";
    public const string PLANE_POS_ARR = "_PlanePosArr";
    public const string PLANE_ARR = "_PlaneArr";

    private static readonly int s_planeCountId = Shader.PropertyToID(PLANE_COUNT);
    private static readonly int s_planePosArrId = Shader.PropertyToID(PLANE_POS_ARR);
    private static readonly int s_planeArrId = Shader.PropertyToID(PLANE_ARR);

    public Vector3 cameraMainPos;
    public Vector3 cameraWinPos;
    public float cameraOrthSize = 22f;
    public Vector3 cameraEuler = new(50f, -36.5f, 0f);
    public int failStep = 10;

    /// <summary>
    /// The family of boards this one belongs to ("Loops", "Sidings", …): the authoring tools group
    /// levels by it to keep the campaign varied. The game itself never reads it.
    /// </summary>
    public string family = "";

    private readonly List<PlaneTransport> _markers = new();

    protected override void OnEnable()
    {
        _markers.Clear();
        // False skips inactive markers, whereas LevelCheck counts those too.
        GameObject.GetComponentsInChildren(false, _markers);
        // Both arrays keep the full length whatever the count: with 3 markers, entries 0 to 2 are
        // filled and 3 to 29 stay zero.
        var positions = new Vector4[MAX_PLANES];
        var planes = new Vector4[MAX_PLANES];
        // Markers beyond the limit are dropped in search order; 32 found gives 30.
        int count = Math.Min(_markers.Count, MAX_PLANES);
        for (int i = 0; i < count; i++)
            _markers[i].GetInfo(out positions[i], out planes[i]);
        _markers.Clear();
        Shader.SetGlobalInt(s_planeCountId, count);
        Shader.SetGlobalVectorArray(s_planePosArrId, positions);
        Shader.SetGlobalVectorArray(s_planeArrId, planes);
    }

    /// <summary>
    /// Only the count is reset; the arrays keep their old values.
    /// </summary>
    protected override void OnDisable() => Shader.SetGlobalInt(s_planeCountId, 0);
}
