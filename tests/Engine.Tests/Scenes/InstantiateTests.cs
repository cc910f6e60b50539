/*
 * Checks what Node.Instantiate copies, shares and redirects when it clones a node tree, from a
 * template file in one test and from a live scene node in the other. References inside the copied
 * tree must point into the copy, references to anything outside it stay as they are, and
 * collections and plain objects become separate instances. The constructor writes the template and
 * the asset it names before a test loads them.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class InstantiateTests : IDisposable
{
    private readonly TempResources _resources = new();
    private readonly HeadlessHost _host;

    public InstantiateTests()
    {
        Recorder.Log.Clear();
        _host = new HeadlessHost();
        _resources.Write("Tuning/Hard.json", "{'$type': 'Engine.Tests.Scenes.Tuning', 'Level': 9}");
        // The references cross the tree in both directions: the root's Cell points to itself and
        // down to the label's Cell, which points back up to the root. A copy that remapped only
        // one level would fail.
        _resources.Write("Templates/Button.template.json", """
            {
              'name': 'Button', 'id': 'root',
              'components': [
                {'type': 'Engine.Tests.Scenes.Cell', 'fields': {
                  'Value': 4, 'Self': {'$ref': 'root'}, 'Sibling': {'$ref': 'labelCell'},
                  'Numbers': [1, 2], 'Shape': {'Size': 2, 'Tags': ['x']}, 'Settings': 'Tuning/Hard'}},
                {'type': 'Engine.Tests.Scenes.Recorder'}
              ],
              'children': [
                {'name': 'Label', 'components': [{'type': 'Engine.Tests.Scenes.Cell', 'id': 'labelCell', 'fields': {'Value': 9, 'Self': {'$ref': 'root'}}}]}
              ]
            }
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void A_copy_points_inside_itself_keeps_outside_references_and_wakes_before_the_caller_writes_to_it()
    {
        var template = Templates.Load<Cell>("Templates/Button");
        var outside = new Node("outside");
        // This node is not part of the template, so the copy has to keep the very same reference.
        template.Outside = outside;
        // A delegate in a field is not carried over; the copy's OnUpdate is expected to be null.
        template.Node.GetComponent<Recorder>()!.OnUpdate = _ => { };
        var parent = new Node("parent");
        // Gives the parent a child beforehand, which shows that the copy is appended after
        // existing children.
        new Node("first", parent);

        var copy = Node.Instantiate(template, parent);
        var seenAtAwake = copy.SeenAtAwake;
        // Awake has already run inside Instantiate, so it saw the template's 4 and not this 10.
        copy.Value = 10;

        Assert.Equal("Value=4 Self=Button", seenAtAwake);
        Assert.Equal(["first", "Button"], parent.Children.Select(c => c.Name));
        Assert.True(copy.Node.IsInScene);
        Assert.NotSame(template.Node, copy.Node);
        Assert.Same(copy.Node, copy.Self);
        Assert.Same(copy.Node.Children[0].GetComponent<Cell>(), copy.Sibling);
        Assert.Same(copy.Node, copy.Sibling!.Self);
        Assert.Same(outside, copy.Outside);
        // A DataAsset is shared between template and copy, whereas the lists and the Part below
        // are duplicated, nested Tags list included.
        Assert.Same(template.Settings, copy.Settings);
        Assert.Null(copy.Node.GetComponent<Recorder>()!.OnUpdate);
        Assert.Equal([1, 2], copy.Numbers);
        Assert.NotSame(template.Numbers, copy.Numbers);
        Assert.NotSame(template.Shape, copy.Shape);
        Assert.NotSame(template.Shape.Tags, copy.Shape.Tags);
        Assert.Equal((2, "x"), (copy.Shape.Size, copy.Shape.Tags[0]));
        Assert.Equal(4, template.Value);
        Assert.Equal("", template.SeenAtAwake);

        // Only the copy is driven by the loop; the template is never woken, started or updated.
        _host.Step();
        Assert.Equal(["Awake Button", "Start Button", "Update Button", "LateUpdate Button"], Recorder.Log);
    }

    [Fact]
    public void Copying_a_scene_node_copies_collections_deeply_and_remaps_private_stored_fields()
    {
        var board = new Node("Board");
        var frame = new Node("Frame", board);
        var second = new Node("Second").AddComponent<Holder>();
        var blue = Templates.Load<Cell>("Templates/Button");
        var holder = board.AddComponent<Holder>();
        holder.Grid = [[Shade.Blue], [Shade.Green, Shade.Green]];
        // The dictionary itself is duplicated, but its value is a Cell of a template outside
        // Board, so the copy refers to the same Cell.
        holder.Prefabs = new() { [typeof(BlueKind)] = blue };
        holder.Numbers = [5];
        holder.Other = second;
        // The field is private and has no setter, hence reflection. It is marked [SerializeField],
        // which makes it count as stored and therefore copied.
        typeof(Holder).GetField("_frame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(holder, frame);

        // With a null parent the copy becomes a scene root, placed after the existing ones.
        var copy = Node.Instantiate(holder, null);

        Assert.Equal(["Board", "Second", "Board"], Scene.Roots.Select(n => n.Name));
        Assert.Equal(holder.Grid, copy.Grid);
        Assert.NotSame(holder.Grid, copy.Grid);
        Assert.NotSame(holder.Grid[1], copy.Grid[1]);
        Assert.NotSame(holder.Prefabs, copy.Prefabs);
        Assert.Same(blue, copy.Prefabs[typeof(BlueKind)]);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Same(second, copy.Other);
        // Frame lies inside the copied tree, so the private reference now points to the copy's own
        // child.
        Assert.Same(copy.Node.Children[0], copy.Frame);
        Assert.Equal(7, copy.Hidden);
    }
}
