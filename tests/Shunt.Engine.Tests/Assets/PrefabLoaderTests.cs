/*
 * Checks how prefab JSON becomes a GameObject template, and how broken files are reported. A test
 * writes small fixtures into a scratch resource root, loads one through Resources, and inspects
 * the resulting tree, its bound fields and its references. Nested prefabs are separate files that
 * must be written before the file that names them is loaded. The second half is a table of faulty
 * fixtures, each with the full message expected. Component types such as FieldProbe, Puff and Tint
 * exist to be named in fixtures, as does Timetable at the end.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Assets;

public sealed class PrefabLoaderTests : FreshStart
{
    private readonly AssetFolder _assets;

    // Made after the base class has reset the engine, which would otherwise forget the folder as the resource root.
    public PrefabLoaderTests() => _assets = new();

    protected override void Cleanup() => _assets.Dispose();

    /// <summary>
    /// Writes one prefab and loads it by its path without the extension. Fixture turns each single
    /// quote into a double quote, so the JSON cannot contain an apostrophe. Use a path once per
    /// test: a template that is already loaded comes from the cache.
    /// </summary>
    private GameObject Load(string path, string json)
    {
        _assets.Fixture(path + ".prefab.json", json);
        return Resources.Load<GameObject>(path)!;
    }

    [Fact]
    public void EveryValueKind_BindsToItsField()
    {
        // Written first, because the prefab below refers to it as an asset and resolves it while
        // loading.
        _assets.Fixture("Pieces/Wagon.prefab.json", "{'components':[{'type':'Wagon'}]}");
        // Sets one field of each kind. Some values sit at a limit: 9000000000 does not fit in 32
        // bits, 255 is the largest byte, and 1.5e2 is a float written with an exponent. The
        // references to Child come before the node that defines it, so they can only be resolved
        // once the whole tree is known.
        var go = Load("Test/Values", """
            {
              // comments and trailing commas are allowed
              'components': [ { 'type': 'FieldProbe', 'fields': {
                'flag': true, 'count': -7, 'big': 9000000000, 'small': 255, 'speed': 1.5e2, 'precise': 0.1,
                'label': null, 'cargo': 'Coal', 'sides': 'Left, Right',
                'size': [1, 2], 'offset': [1, 2, 3], 'plane': [0, 1, 0, -2], 'turn': [0, 90, 0],
                'color': '#33669980', 'numbers': [3, 1, 2], 'points': [[1, 0, 0], [0, 1, 0]],
                'stops': [{ 'label': 'a' }, { 'distance': 2 }], 'span': { 'from': 1, 'to': 4 }, 'optional': null,
                'target': { 'ref': 'Child' }, 'point': { 'ref': 'Child' }, 'tint': { 'ref': 'Child' },
                'any': { 'ref': 'Child', 'component': 'Tint' }, 'template': { 'asset': 'Pieces/Wagon' },
                'wagonAsset': { 'asset': 'Pieces/Wagon' }, '_hidden': 2.5,
              } } ],
              'children': [ { 'name': 'Child', 'components': [ { 'type': 'Tint', 'enabled': false } ] } ],
            }
            """);
        var p = go.GetComponent<FieldProbe>()!;
        var child = go.Transform.Find("Child")!;
        Assert.Equal((true, -7, 9000000000L, (byte)255, 150f, 0.1), (p.flag, p.count, p.big, p.small, p.speed, p.precise));
        // The two flag names combine into one value, and an explicit null reaches the string field
        // as null.
        Assert.Equal(((string?)null, ECargo.Coal, ESides.Left | ESides.Right), (p.label, p.cargo, p.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(0, 1, 0, -2)), (p.size, p.offset, p.plane));
        // A quaternion and its negation are the same turn, so the test takes the absolute dot
        // product, which is near 1 for equal rotations, instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.FromEuler(0, 90, 0), p.turn)) > 0.99999f);
        // Eight hex digits are red, green, blue and then alpha, so 80 is the alpha.
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99, 0x80), p.color);
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], p.points);
        // Keys left out of a data object keep the class's own defaults: the first stop names only
        // a label and has distance 0, the second only a distance and has an empty label.
        Assert.Equal([("a", 0f), ("", 2f)], p.stops.Select(s => (s.label, s.distance)));
        Assert.Equal((1f, 4f), (p.span.from, p.span.to));
        Assert.Null(p.optional);
        // The same reference text gives a different result by field type: the object for a
        // GameObject field, its transform for a Transform field, and the matching component for a
        // Tint field.
        Assert.Same(child.GameObject, p.target);
        Assert.Same(child, p.point);
        Assert.Same(child.GetComponent<Tint>(), p.tint);
        // A field of the base type Component cannot say which component is meant, so its reference
        // names one with "component".
        Assert.Same(p.tint, p.any);
        // A component that is authored as disabled can still be the target of a reference.
        Assert.False(p.tint!.Enabled);
        Assert.Same(Resources.Load<GameObject>("Pieces/Wagon"), p.template);
        // Assets follow the field type too: a GameObject field gets the root of the loaded prefab,
        // a Wagon field the component on that root.
        Assert.Same(p.template!.GetComponent<Wagon>(), p.wagonAsset);
        // Read back through a property, since the fixture sets the field under its own name,
        // underscore included.
        Assert.Equal(2.5f, p.Hidden);
    }

    [Fact]
    public void ComponentTypes_ResolveByShortOrFullName()
    {
        // Two classes are called Twin, so the fixture needs their full names; Camera has no
        // namesake and is found by its short name.
        var go = Load("Test/Names", "{'components':[{'type':'Shunt.Engine.Tests.Assets.Other.Twin'},{'type':'Shunt.Engine.Tests.Assets.Twin'},{'type':'Camera'}]}");
        // Transform comes first although no fixture lists it, and the others follow in file order.
        Assert.Equal([typeof(Transform), typeof(Other.Twin), typeof(Twin), typeof(Camera)], go.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void NestedInstances_NestFurther_AndOverridesReachInside()
    {
        // Sets no lifetime, so the Puff here keeps its class default of 1, the lowest of three
        // layers of values.
        _assets.Fixture("Pieces/Lamp.prefab.json", "{'components':[{'type':'Tint'}],'children':[{'name':'Bulb','components':[{'type':'Puff'}]}]}");
        // The nested node has no name of its own and is called Lamp after its file. The override
        // path is relative to that instance, so Bulb means Lamp/Bulb in this prefab.
        _assets.Fixture("Pieces/Post.prefab.json", """
            { 'children': [ { 'prefab': 'Pieces/Lamp', 'position': [0, 3, 0],
                              'overrides': [ { 'path': 'Bulb', 'component': 'Puff', 'fields': { 'lifetime': 2 } } ] } ] }
            """);
        // Overrides start from the nested instance, here Lamp/Bulb inside Post, while a reference
        // starts from the root of this file and needs Post/Lamp/Bulb. One override entry can set
        // values of the object, such as its layer, together with the enabled flag and fields of
        // one component.
        var go = Load("Test/Street", """
            { 'components': [ { 'type': 'FieldProbe', 'fields': { 'any': { 'ref': 'Post/Lamp/Bulb', 'component': 'Puff' } } } ],
              'children': [ { 'prefab': 'Pieces/Post', 'scale': [2, 2, 2],
                              'components': [ { 'type': 'Shunt.Engine.Tests.Assets.Twin' } ],
                              'overrides': [ { 'path': 'Lamp/Bulb', 'layer': 4, 'component': 'Puff', 'enabled': false, 'fields': { 'lifetime': 5 } },
                                             { 'path': 'Lamp', 'component': 'Tint', 'fields': { 'color': '#000000' } } ] } ] }
            """);
        var bulb = go.Transform.Find("Post/Lamp/Bulb")!;
        var puff = bulb.GetComponent<Puff>()!;
        // The lifetime goes from 1 in Lamp to 2 in Post and 5 in Street: the outermost file has
        // the last word. Applying the layers in the other order would leave 2.
        Assert.Equal((5f, false, 4), (puff.lifetime, puff.Enabled, bulb.GameObject.Layer));
        Assert.Equal(Color.Black, go.Transform.Find("Post/Lamp")!.GetComponent<Tint>()!.color);
        // A value set by Post survives, since Street does not override it.
        Assert.Equal(new Vector3(0, 3, 0), go.Transform.Find("Post/Lamp")!.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.Find("Post")!.LocalScale);
        // Components listed on a nested node are added to the instance's root.
        Assert.NotNull(go.Transform.Find("Post")!.GetComponent<Twin>());
        // The reference and the override reach the same component, three prefabs deep.
        Assert.Same(puff, go.GetComponent<FieldProbe>()!.any);
        // Each file keeps its own values.
        Assert.Equal(2f, Resources.Load<GameObject>("Pieces/Post")!.GetComponentInChildren<Puff>()!.lifetime);
        // Street and Post changed their own copies; a loader that edited the cached Lamp would
        // give 2 or 5 here.
        Assert.Equal(1f, Resources.Load<GameObject>("Pieces/Lamp")!.GetComponentInChildren<Puff>()!.lifetime);
    }

    [Fact]
    public void ARootInstance_IsAVariant_NamedAfterItsFile()
    {
        _assets.Fixture("Pieces/Lamp.prefab.json", "{'components':[{'type':'Puff'}]}");
        // With "prefab" on the root node, the whole file is a changed copy of another prefab. An
        // empty override path means the instance itself, here the root.
        var go = Load("Pieces/RedLamp", "{'prefab':'Pieces/Lamp','overrides':[{'path':'','component':'Puff','fields':{'lifetime':9}}]}");
        // The name comes from this file, not from the Lamp it is based on.
        Assert.Equal("RedLamp", go.Name);
        Assert.Equal(9f, go.GetComponent<Puff>()!.lifetime);
    }

    [Fact]
    public void AnOverrideOfADataField_ChangesOnlyTheKeysItNames()
    {
        // Both data fields get two values, so that an override can replace one and leave the
        // other.
        _assets.Fixture("Pieces/Board.prefab.json", "{'components':[{'type':'Timetable','fields':{'first':{'label':'Mill','distance':3},'hours':{'from':6,'to':18}}}]}");
        var go = Load("Test/Station", """
            { 'children': [ { 'prefab': 'Pieces/Board',
                              'overrides': [ { 'path': '', 'component': 'Timetable', 'fields': { 'first': { 'distance': 5 }, 'hours': { 'to': 22 } } } ] } ] }
            """);
        var board = go.Transform.Find("Board")!.GetComponent<Timetable>()!;
        // Mill and 6 come from the Board file, 5 and 22 from the override. Building new data
        // objects from the override alone would lose the label and the starting hour.
        Assert.Equal(("Mill", 5f, 6f, 22f), (board.first.label, board.first.distance, board.hours.from, board.hours.to));
        var template = Resources.Load<Timetable>("Pieces/Board")!;
        // The merge must happen on a copy of the data object: writing 5 into a Stop shared with
        // the cached template would change each later use of Board.
        Assert.Equal((3f, 18f), (template.first.distance, template.hours.to));
    }

    [Fact]
    public void LoadingRunsNoHooks_InstantiatingRunsAwakeThenOnEnable_InHierarchyOrder()
    {
        // Covers the combinations that matter: enabled components on active objects, a disabled
        // component on an active object, and an enabled component on an inactive one.
        var template = Load("Test/Hooks", """
            { 'components': [ { 'type': 'HookLog', 'fields': { 'id': 'root' } } ],
              'children': [ { 'name': 'A', 'components': [ { 'type': 'HookLog', 'fields': { 'id': 'a' } },
                                                           { 'type': 'HookLog', 'enabled': false, 'fields': { 'id': 'a-off' } } ] },
                            { 'name': 'B', 'active': false, 'components': [ { 'type': 'HookLog', 'fields': { 'id': 'b' } } ] } ] }
            """);
        // The log is static and is cleared when AssetFolder is made, so an entry here could only
        // come from loading.
        Assert.Empty(HookLog.s_log);
        // The root is not authored inactive; a template is inactive in the hierarchy because it is
        // a template.
        Assert.False(template.ActiveInHierarchy);

        EngineObject.Instantiate(template);
        // All four Awake calls come before the first OnEnable, so a component can rely on the
        // others having been woken. Awake also reaches the disabled component and the one on the
        // inactive object, while OnEnable skips both. The ids in the log show that authored fields
        // are already set when Awake runs.
        Assert.Equal(["Awake root", "Awake a", "Awake a-off", "Awake b", "OnEnable root", "OnEnable a"], HookLog.s_log);
    }

    /// <summary>
    /// Each row holds a fixture for Bad/Case and the complete message it must cause. Messages name
    /// the file, then the object by its path, then the key, component or field; a child that has no
    /// name yet is shown by index, as in children[0]. In the first row the trailing comma is
    /// allowed and the brace in column 16 closes the object, so the error is the extra one in
    /// column 17. The number 1e39 is refused because it exceeds the range of a float. Adding a
    /// field to FieldProbe changes the list in its "no authored field" message.
    /// </summary>
    public static TheoryData<string, string> BrokenFixtures => new()
    {
        { "{ 'name': 'X', }}", "Bad/Case.prefab.json: line 1, column 17: malformed JSON: '}' is invalid after a single JSON value. Expected end of data." },
        { "[]", "Bad/Case.prefab.json: expected the root object node { \"components\": […], \"children\": […] }, found an array of 0" },
        { "{ 'postion': [0, 0, 0] }", "Bad/Case.prefab.json: object 'Case': unknown key 'postion' (expected one of: name, tag, layer, active, position, rotation, scale, components, children)" },
        { "{ 'layer': 1, 'layer': 2 }", "Bad/Case.prefab.json: object 'Case': key 'layer' appears twice" },
        { "{ 'overrides': [] }", "Bad/Case.prefab.json: object 'Case': unknown key 'overrides' (expected one of: name, tag, layer, active, position, rotation, scale, components, children)" },
        { "{ 'children': [ { 'layer': 1 } ] }", "Bad/Case.prefab.json: object 'Case/children[0]': expected a \"name\": every child object needs one, for paths and references" },
        { "{ 'children': [ { 'name': 'A/B' } ] }", "Bad/Case.prefab.json: object 'Case/A/B', key 'name': a name cannot contain '/' (paths use it), found \"A/B\"" },
        { "{ 'layer': 32 }", "Bad/Case.prefab.json: object 'Case', key 'layer': expected a layer number from 0 to 31, found 32" },
        { "{ 'active': 'yes' }", "Bad/Case.prefab.json: object 'Case', key 'active': expected true or false, found \"yes\"" },
        { "{ 'position': [1, 2] }", "Bad/Case.prefab.json: object 'Case', key 'position': expected [x, y, z], found an array of 2" },
        { "{ 'rotation': [0, '90', 0] }", "Bad/Case.prefab.json: object 'Case', key 'rotation': expected Euler angles [x, y, z] in degrees, found \"90\" at index 1" },
        { "{ 'components': [ { 'type': 'Movr' } ] }", "Bad/Case.prefab.json: object 'Case', components[0], key 'type': unknown component type 'Movr': no component class of that name in the loaded assemblies" },
        { "{ 'components': [ { 'type': 'Twin' } ] }", "Bad/Case.prefab.json: object 'Case', components[0], key 'type': component type 'Twin' is ambiguous: Shunt.Engine.Tests.Assets.Other.Twin, Shunt.Engine.Tests.Assets.Twin; write the full name" },
        { "{ 'components': [ { 'type': 'AbstractPiece' } ] }", "Bad/Case.prefab.json: object 'Case', components[0], key 'type': component type 'AbstractPiece' is abstract: name one of its concrete subclasses" },
        { "{ 'components': [ { 'type': 'Transform' } ] }", "Bad/Case.prefab.json: object 'Case', components[0], key 'type': Transform is not listed as a component: the node's \"position\", \"rotation\" and \"scale\" set it" },
        { "{ 'components': [ { 'fields': {} } ] }", "Bad/Case.prefab.json: object 'Case', components[0]: expected a \"type\": the component's class name" },
        { "{ 'components': [ { 'type': 'Puff', 'field': {} } ] }", "Bad/Case.prefab.json: object 'Case', components[0]: unknown key 'field' (expected one of: type, enabled, fields)" },
        { "{ 'components': [ { 'type': 'Puff', 'fields': { 'lifetim': 1 } } ] }", "Bad/Case.prefab.json: object 'Case', component Puff, field 'lifetim': Puff has no authored field 'lifetim' (it has: lifetime)" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'runtimeOnly': 1 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'runtimeOnly': FieldProbe has no authored field 'runtimeOnly' (it has: flag, count, big, small, speed, precise, label, cargo, sides, size, offset, plane, turn, color, numbers, points, stops, span, optional, target, point, tint, any, template, wagonAsset, unsupported, _hidden)" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'count': 3.5 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'count': expected a whole number from -2147483648 to 2147483647, found 3.5" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'small': 256 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'small': expected a whole number from 0 to 255, found 256" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'speed': '7' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'speed': expected a number, found \"7\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'speed': 1e39 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'speed': expected a number, found 1e39" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'flag': 1 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'flag': expected true or false, found 1" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'label': 5 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'label': expected a string, found 5" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'cargo': 'Gold' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'cargo': expected one of the names of ECargo (Empty, Coal, Ore), found \"Gold\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'cargo': 1 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'cargo': expected one of the names of ECargo (Empty, Coal, Ore), found 1" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'cargo': 'Coal, Ore' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'cargo': expected one of the names of ECargo (Empty, Coal, Ore), found \"Coal, Ore\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'sides': 'Left, Up' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'sides': expected one of the names of ESides (None, Left, Right), or several separated by commas, found \"Left, Up\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'color': 'red' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'color': expected a colour \"#RRGGBBAA\" or \"#RRGGBB\", found \"red\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'offset': null } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'offset': expected [x, y, z], found null" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'numbers': 3 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'numbers': expected an array for int[], found 3" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'points': [[0, 0, 0], [1, 1]] } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'points[1]': expected [x, y, z], found an array of 2" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'stops': [{}, { 'lable': 'x' }] } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'stops[1].lable': Stop has no authored field 'lable' (it has: label, distance)" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'span': [1, 2] } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'span': expected an object of Span field values, found an array of 2" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'count': 1, 'count': 2 } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'count': the field is set twice" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'unsupported': 'http://x' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'unsupported': a field of type Uri cannot be authored: it is neither a value type the loader knows, a [Serializable] data class, a scene object nor an asset type" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'target': 'Child' } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'target': expected {\"ref\": \"path/in/prefab\"} or {\"asset\": \"resource/path\"}, found \"Child\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'target': { 'ref': 'Chld' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'target': dangling reference: no object at path 'Chld' in this prefab" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'tint': { 'ref': '' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'tint': dangling reference: the root object has no Tint" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'any': { 'ref': '' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'any': expected \"component\" too: a field of type Component needs to be told which one" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'tint': { 'ref': '', 'component': 'Puff' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'tint': a Puff does not fit a field of type Tint" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'target': { 'ref': '', 'path': 'x' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'target': unknown key 'path' (expected one of: ref, component)" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'template': { 'asset': 'Levels/Level001' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'template': missing asset 'Levels/Level001': no file Levels/Level001.prefab.json under the resource root" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'wagonAsset': { 'asset': 'Good/Piece' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'wagonAsset': asset 'Good/Piece' has no Wagon on its root object" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'template': { 'asset': '../x' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'template': '../x' is not a resource path: expected names separated by single slashes, without \".\" or \"..\"" },
        { "{ 'components': [ { 'type': 'FieldProbe', 'fields': { 'template': { 'asset': 'Bad/Case' } } } ] }", "Bad/Case.prefab.json: object 'Case', component FieldProbe, field 'template': asset references form a cycle: Bad/Case → Bad/Case" },
        { "{ 'children': [ { 'prefab': 'Pieces/Nowhere' } ] }", "Bad/Case.prefab.json: object 'Case/children[0]', key 'prefab': nested prefab 'Pieces/Nowhere' not found: expected the file Pieces/Nowhere.prefab.json under the resource root" },
        { "{ 'children': [ { 'prefab': 'Loop/A' } ] }", "Loop/B.prefab.json: object 'B/children[0]', key 'prefab': nested prefabs form a cycle: Bad/Case → Loop/A → Loop/B → Loop/A" },
        { "{ 'children': [ { 'prefab': 'Bad/Broken' } ] }", "Bad/Broken.prefab.json: object 'Broken', component Puff, field 'lifetime': expected a number, found true" },
        { "{ 'children': [ { 'prefab': 'Good/Piece', 'overrides': [ { 'path': 'Nope', 'active': false } ] } ] }", "Bad/Case.prefab.json: object 'Case/Piece', overrides[0]: no object at path 'Nope' inside the instance of 'Good/Piece'" },
        { "{ 'children': [ { 'prefab': 'Good/Piece', 'overrides': [ { 'path': 'Part', 'component': 'Tint' } ] } ] }", "Bad/Case.prefab.json: object 'Case/Piece', overrides[0]: object 'Case/Piece/Part' inside the instance of 'Good/Piece' has no Tint" },
        { "{ 'children': [ { 'prefab': 'Good/Piece', 'overrides': [ { 'path': 'Part', 'fields': {} } ] } ] }", "Bad/Case.prefab.json: object 'Case/Piece', overrides[0]: expected a \"component\" naming whose fields (or enabled flag) to override" },
        { "{ 'children': [ { 'prefab': 'Good/Piece', 'overrides': [ { 'component': 'Puff' } ] } ] }", "Bad/Case.prefab.json: object 'Case/Piece', overrides[0]: expected a \"path\": the object inside the instance, \"\" for the instance itself" },
        { "{ 'children': [ { 'prefab': 'Good/Piece', 'overrides': [ { 'path': 'Part', 'component': 'Puff', 'fields': { 'lifetime': [] } } ] } ] }", "Bad/Case.prefab.json: object 'Case/Piece', overrides[0], component Puff, field 'lifetime': expected a number, found an array of 0" },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void BrokenFiles_NameTheFileThePlaceAndWhatWasExpected(string fixture, string message)
    {
        // These helper files are written for each row, though only some rows refer to them. Piece
        // is valid and its Part has a Puff but no Tint, which the override rows depend on.
        _assets.Fixture("Good/Piece.prefab.json", "{ 'children': [ { 'name': 'Part', 'components': [ { 'type': 'Puff' } ] } ] }");
        // Broken by itself, so that a row nesting it can show that the message names the inner
        // file and not the one that was asked for.
        _assets.Fixture("Bad/Broken.prefab.json", "{ 'components': [ { 'type': 'Puff', 'fields': { 'lifetime': true } } ] }");
        // A and B nest each other. Starting from Bad/Case the loader goes to A, then to B, and
        // finds A again, so the message names B as the file and lists the whole chain.
        _assets.Fixture("Loop/A.prefab.json", "{ 'children': [ { 'prefab': 'Loop/B' } ] }");
        _assets.Fixture("Loop/B.prefab.json", "{ 'children': [ { 'prefab': 'Loop/A' } ] }");
        // The row's own fixture; a row that refers to Bad/Case as an asset therefore refers to
        // itself.
        _assets.Fixture("Bad/Case.prefab.json", fixture);

        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<GameObject>("Bad/Case"));
        // The whole text is compared, so the wording, the quoting and the order of the listed
        // names are all part of the test.
        Assert.Equal(message, e.Message);

        // Nothing half-built is cached: the next load fails the same way.
        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => Resources.Load<GameObject>("Bad/Case")).Message);
    }
}

/// <summary>
/// A component whose fields are data objects, for the test that overrides single keys within them.
/// Prefabs name it by its short class name, so a second component class called Timetable would make
/// that fixture ambiguous.
/// </summary>
public sealed class Timetable : Component
{
    /// <summary>
    /// Starts as an object with the default label and distance, so a prefab that leaves the field
    /// out still has a stop and not null.
    /// </summary>
    public Stop first = new();
    public Span hours;
}
