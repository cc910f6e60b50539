/*
 * Loads scene files from a temporary resource folder and checks the nodes, field values and wake
 * order they produce, when a load requested inside a frame takes place, and the message a broken
 * file gives. The resource folder is set up first and resets the engine to read from it; the
 * constructor then clears the static logs and creates the headless host, whose Step runs one
 * frame. Scene, Holder.Woken and Recorder.Log are process-wide, so tests that use them must not
 * overlap. JSON is written with single quotes, which TempResources.Write turns into double ones.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine state is already reset
    /// when the host is created.
    /// </summary>
    private readonly TempResources _resources = new();
    private readonly HeadlessHost _host;

    public SceneFileTests()
    {
        // These static lists outlive the test instance, and the tests compare their whole content.
        Holder.Woken.Clear();
        Recorder.Log.Clear();
        _host = new HeadlessHost();
        // Files refer to this as "Templates/Blue", without the ending. Blue and Green differ in
        // Value, so a mix-up between them shows.
        _resources.Write("Templates/Blue.template.json", "{'name': 'Blue', 'components': [{'type': 'Engine.Tests.Scenes.Cell', 'fields': {'Value': 1}}]}");
        _resources.Write("Templates/Green.template.json", "{'name': 'Green', 'components': [{'type': 'Engine.Tests.Scenes.Cell', 'fields': {'Value': 2}}]}");
        // An asset names its own class in $type; a scene field then gives just the path
        // "Tuning/Hard".
        _resources.Write("Tuning/Hard.json", "{'$type': 'Engine.Tests.Scenes.Tuning', 'Level': 9}");
    }

    public void Dispose()
    {
        // Undone in reverse order: the host goes before the folder its resources come from.
        _host.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// The two holders refer to each other, so one reference always points forward to something
    /// later in the file. Grid gives enum values both as numbers and by name. "slot" is the id of a
    /// node and "slotCell" that of its component, and both are used to fill Cell fields. _hidden is
    /// left out on purpose, to see its initial value survive.
    /// </summary>
    private const string FullScene = """
        {
          'nodes': [
            {
              'name': 'Board', 'id': 'board',
              'components': [
                {
                  'type': 'Engine.Tests.Scenes.Holder', 'id': 'first',
                  'fields': {
                    'Count': 3, 'Speed': 2.5, 'Title': 'Level 1', 'Shade': 2, 'Size': {'X': 80, 'Y': 40},
                    'Numbers': [1, 2, 3],
                    'Grid': [[1, 2], [], ['Green']],
                    'Prefabs': {
                      'Engine.Tests.Scenes.BlueKind': {'$template': 'Templates/Blue'},
                      'Engine.Tests.Scenes.GreenKind': {'$template': 'Templates/Green'}
                    },
                    'Template': {'$template': 'Templates/Blue'},
                    'TemplateCell': {'$template': 'Templates/Blue'},
                    'Other': {'$ref': 'second'},
                    'Target': {'$ref': 'slot'},
                    'Slots': [{'$ref': 'slotCell'}, {'$ref': 'slot'}],
                    'Settings': 'Tuning/Hard',
                    'Kind': 'Engine.Tests.Scenes.GreenKind',
                    'Nested': {'Size': 4, 'Tags': ['a', 'b']},
                    '_frame': {'$ref': 'frame'}
                  }
                }
              ],
              'children': [
                {'name': 'Frame', 'id': 'frame', 'active': false},
                {'name': 'Slot', 'id': 'slot', 'components': [{'type': 'Engine.Tests.Scenes.Cell', 'id': 'slotCell', 'fields': {'Value': 5}}]}
              ]
            },
            {
              'name': 'Second',
              'components': [{'type': 'Engine.Tests.Scenes.Holder', 'id': 'second', 'fields': {'Count': 8, 'Other': {'$ref': 'first'}}}]
            }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_sets_every_kind_of_field_and_wakes_components_in_file_order_after_all_fields()
    {
        _resources.Write("Scenes/Full.scene.json", FullScene);

        // Outside a frame the load is done when the call returns, so the checks need no Step.
        Scene.Load("Scenes/Full");

        Assert.Equal("Scenes/Full", Scene.Path);
        Assert.Equal(["Board", "Second"], Scene.Roots.Select(n => n.Name));
        var board = Scene.Roots[0];
        var holder = board.GetComponent<Holder>()!;
        var slot = board.Children[1];
        var slotCell = slot.GetComponent<Cell>()!;
        Assert.Equal((3, 2.5f, "Level 1", Shade.Green, new Vector2(80, 40)), (holder.Count, holder.Speed, holder.Title, holder.Shade, holder.Size));
        Assert.Equal([1, 2, 3], holder.Numbers);
        // The file's [[1, 2], [], ['Green']]: 1 is Blue, 2 is Green, and the name gives the same
        // value as its number.
        Assert.Equal([[Shade.Blue, Shade.Green], [], [Shade.Green]], holder.Grid);
        Assert.Same(Scene.Roots[1].GetComponent<Holder>(), holder.Other);
        Assert.Same(slotCell, holder.Target);
        // One entry refers to the component and the other to its node; a node reference in a Cell
        // field yields the node's Cell, so both are the same object.
        Assert.Equal([slotCell, slotCell], holder.Slots);
        Assert.Same(board.Children[0], holder.Frame);
        Assert.False(holder.Frame!.ActiveSelf);
        // The file does not mention _hidden, so the initializer's 7 stays.
        Assert.Equal(7, holder.Hidden);
        Assert.Equal(9, holder.Settings!.Level);
        Assert.Equal(typeof(GreenKind), holder.Kind);
        Assert.Equal(4, holder.Nested.Size);
        Assert.Equal(["a", "b"], holder.Nested.Tags);

        // Templates: read once, out of the scene, never woken.
        var blue = holder.Prefabs[typeof(BlueKind)];
        Assert.Equal((1, 2), (blue.Value, holder.Prefabs[typeof(GreenKind)].Value));
        // Prefabs, Template and TemplateCell all name Templates/Blue, once as a Node and twice as
        // a Cell, and all lead into the same tree.
        Assert.Same(holder.Template, blue.Node);
        Assert.Same(blue, holder.TemplateCell);
        Assert.False(blue.Node.IsInScene);
        // Awake would have written at least "Value=", so the empty text means that it never ran.
        Assert.Equal("", blue.SeenAtAwake);

        // Board wakes first and yet sees the 8 of Second, which is possible only if all fields are
        // set before the first Awake.
        Assert.Equal(["Board sees Other.Count=8", "Second sees Other.Count=3"], Holder.Woken);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_spares_kept_roots()
    {
        _resources.Write("Scenes/One.scene.json", """
            {'nodes': [
              {'name': 'kept', 'keep': true, 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]},
              {'name': 'old', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}
            ]}
            """);
        _resources.Write("Scenes/Two.scene.json", "{'nodes': [{'name': 'new', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}]}");
        Scene.Load("Scenes/One");
        var old = Scene.Find("old")!.GetComponent<Recorder>()!;
        old.OnUpdate = _ =>
        {
            old.OnUpdate = null;
            Scene.Load("Scenes/Two");
            // Runs right after the request, inside the same update: the old node is still found
            // because the load waits for the frame's end.
            Recorder.Log.Add($"still there: {Scene.Find("old") is not null}");
        };
        // Drops what loading the first scene logged, so the list below holds this one step alone.
        Recorder.Log.Clear();

        _host.Step();

        // The frame finishes for both old roots before the swap. "kept" gets neither OnDestroy nor
        // a second Awake, and "new" wakes but does not start within this step.
        Assert.Equal(
            ["Start kept", "Start old", "Update kept", "Update old", "still there: True", "LateUpdate kept", "LateUpdate old", "OnDestroy old", "Awake new"],
            Recorder.Log);
        Assert.Equal(["kept", "new"], Scene.Roots.Select(n => n.Name));
        Assert.Equal("Scenes/Two", Scene.Path);
    }

    /// <summary>
    /// FIELDS is replaced by a row's field object. The node's id is there for the row that refers
    /// to a node without a Cell.
    /// </summary>
    private const string Holding = "{'nodes': [{'name': 'n', 'id': 'node', 'components': [{'type': 'Engine.Tests.Scenes.Holder', 'fields': FIELDS}]}]}";
    /// <summary>
    /// The path of every problem inside those fields begins this way; the row adds the field and
    /// what is wrong.
    /// </summary>
    private const string AtField = "Scenes/Broken.scene.json: $.nodes[0].components[0].fields.";

    /// <summary>
    /// A row is either a whole scene file or just the fields of one Holder. Its message is the
    /// expected beginning, as longer detail may follow. The canvas rows set one side each, so the
    /// other side in the message is the default: 0 x 1280 and 720 x -5. "None, Blue" is a row
    /// because Enum.Parse would accept such a list of names.
    /// </summary>
    [Theory]
    [InlineData("{'nodes': [", "Scenes/Broken.scene.json: $.nodes: not valid JSON: ")]
    [InlineData("{'nodes': {}}", "Scenes/Broken.scene.json: $.nodes: expected an array, found an object")]
    [InlineData("{'nodes': [{'chidren': []}]}", "Scenes/Broken.scene.json: $.nodes[0].chidren: unknown member \"chidren\" (expected one of: name, id, active, keep, components, children)")]
    [InlineData("{'nodes': [{'children': [{'keep': true}]}]}", "Scenes/Broken.scene.json: $.nodes[0].children[0].keep: only root nodes of a scene can be kept across loads")]
    [InlineData("{'nodes': [{'id': 'a'}, {'id': 'a'}]}", "Scenes/Broken.scene.json: $.nodes[1].id: the id \"a\" is used twice")]
    [InlineData("{'nodes': [{'components': [{'type': 'No.Such.Type'}]}]}", "Scenes/Broken.scene.json: $.nodes[0].components[0].type: unknown type \"No.Such.Type\"")]
    [InlineData("{'nodes': [{'components': [{'type': 'System.String'}]}]}", "Scenes/Broken.scene.json: $.nodes[0].components[0].type: System.String is not a component type")]
    [InlineData("{'nodes': [{'components': [{'type': ''}]}]}", "Scenes/Broken.scene.json: $.nodes[0].components[0].type: unknown type \"\"")]
    [InlineData("{'nodes': [{'components': [{'type': 'Engine.Ui.Canvas', 'fields': {'ReferenceWidth': 0}}]}]}", "Scenes/Broken.scene.json: $.nodes[0].components[0].fields: a canvas needs a positive reference size, not 0 x 1280")]
    [InlineData("{'nodes': [{'components': [{'type': 'Engine.Ui.Canvas', 'fields': {'ReferenceHeight': -5}}]}]}", "Scenes/Broken.scene.json: $.nodes[0].components[0].fields: a canvas needs a positive reference size, not 720 x -5")]
    [InlineData("{'Shade': 99}", AtField + "Shade: 99 is not one of Shade's values")]
    [InlineData("{'Shade': 'None, Blue'}", AtField + "Shade: \"None, Blue\" is not one of Shade's values")]
    [InlineData("{'Nope': 1}", AtField + "Nope: Engine.Tests.Scenes.Holder has no field \"Nope\"")]
    [InlineData("{'_hidden': 1}", AtField + "_hidden: Engine.Tests.Scenes.Holder._hidden is not a stored field (mark it [SerializeField])")]
    [InlineData("{'Count': 'ten'}", AtField + "Count: expected a whole number, found the string \"ten\"")]
    [InlineData("{'Count': 1.5}", AtField + "Count: expected a whole number, found 1.5")]
    [InlineData("{'Grid': [[1, 'PURPLE']]}", AtField + "Grid[0][1]: Error converting value \"PURPLE\" to type 'Engine.Tests.Scenes.Shade'")]
    [InlineData("{'Nested': {'Sise': 3}}", AtField + "Nested.Sise: Could not find member 'Sise' on object of type 'Part'")]
    [InlineData("{'_frame': {'$ref': 'frame'}}", AtField + "_frame: no node or component with id \"frame\"")]
    [InlineData("{'Target': {'$ref': 'node'}}", AtField + "Target: node \"node\" has no Cell")]
    [InlineData("{'Target': 'node'}", AtField + "Target: expected {\"$ref\": \"id\"} or {\"$template\": \"path\"} for a Cell, found the string \"node\"")]
    [InlineData("{'Prefabs': {'No.Kind': {'$template': 'Templates/Blue'}}}", AtField + "Prefabs['No.Kind']: unknown type \"No.Kind\"")]
    [InlineData("{'Prefabs': {'Engine.Tests.Scenes.BlueKind': {'$template': 'Templates/Missing'}}}",
        AtField + "Prefabs['Engine.Tests.Scenes.BlueKind']: template \"Templates/Missing\" cannot be loaded: Templates/Missing.template.json: $: no such file")]
    [InlineData("{'TemplateCell': {'$template': 'Templates/Bad'}}",
        AtField + "TemplateCell: template \"Templates/Bad\" cannot be loaded: Templates/Bad.template.json: $.components[0].fields.Value: expected a whole number, found true")]
    [InlineData("{'Settings': 'Tuning/None'}", AtField + "Settings: ")]
    public void A_broken_file_fails_with_one_message_naming_file_path_and_problem_and_leaves_the_scene_alone(string file, string message)
    {
        // Broken in itself, so the row that names it expects both places in one message: the
        // scene's field first, then the path within the template.
        _resources.Write("Templates/Bad.template.json", "{'components': [{'type': 'Engine.Tests.Scenes.Cell', 'fields': {'Value': true}}]}");
        _resources.Write("Scenes/Good.scene.json", "{'nodes': [{'name': 'good', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}]}");
        // A row with 'nodes' in it is written as it is; {'Count': 1.5} becomes the fields of the
        // Holder. The quotes matter: {'Target': 'node'} does not contain 'nodes' and so is wrapped
        // too.
        _resources.Write("Scenes/Broken.scene.json", file.StartsWith('{') && file.Contains("'nodes'") ? file : Holding.Replace("FIELDS", file));
        Scene.Load("Scenes/Good");
        // Cleared after the good load, so any Awake or OnDestroy caused by the failing one would
        // show up below.
        Recorder.Log.Clear();

        var failure = Assert.Throws<SceneFileException>(() => Scene.Load("Scenes/Broken"));

        Assert.StartsWith(message, failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
        // The old root, the empty log and the old path together show that the failure came before
        // anything in the running scene was touched.
        Assert.Equal(["good"], Scene.Roots.Select(n => n.Name));
        Assert.Empty(Recorder.Log);
        Assert.Equal("Scenes/Good", Scene.Path);
    }

    [Fact]
    public void A_broken_load_asked_for_during_a_frame_is_logged_and_the_scene_stays()
    {
        var stays = new Node("stays").AddComponent<Recorder>();
        // The request itself does not throw into the update. The file is found missing only when
        // the load runs at the frame's end, where there is no caller to catch it, so Step logs the
        // failure and returns normally.
        stays.OnUpdate = _ => Scene.Load("Scenes/Nowhere");

        _host.Step();

        Assert.Equal(["stays"], Scene.Roots.Select(n => n.Name));
        var logged = Assert.Single(Engine.Logging.ConsoleLog.Memory.Snapshot());
        Assert.Equal("Scenes/Nowhere.scene.json: $: no such file", logged.Exception!.Message);
    }

    [Fact]
    public void A_missing_scene_file_names_itself()
    {
        var failure = Assert.Throws<SceneFileException>(() => Scene.Load("Scenes/Nowhere"));

        // The path is a bare $ because there is no JSON in which to point further.
        Assert.Equal("Scenes/Nowhere.scene.json: $: no such file", failure.Message);
    }
}
