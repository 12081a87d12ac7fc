/*
 * Checks scene files by loading JSON text through an engine's scene manager and inspecting the
 * objects, components and fields that come out. The round trip writes the loaded scene with
 * SceneWriter and loads that text into a second engine, running the same assertions on both
 * copies. Malformed texts must raise SceneFormatException with a message that leads to the faulty
 * spot, and leave no scene loaded. A last case starts from objects built in code. The Recorder
 * component is the common probe: its fields cover the supported value kinds and its calls list
 * shows which event entries ran.
 */
using System.Numerics;
using Zelvo.Platform.Events;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the engine here starts
    /// without scenes in every one.
    /// </summary>
    private readonly TestEngine test = new();

    /// <summary>
    /// Root's component refers to id 2 before the object with that id appears in the text, and the
    /// row inside it points back to id 1. References therefore have to resolve whatever the order
    /// of the objects. The same ref 2 fills an object, a transform and a Recorder field, so the
    /// field's type decides what is picked from the target.
    /// </summary>
    private const string Full = """
        {
          "scene": "sample",
          "objects": [
            { "id": 1, "name": "Root", "tag": "Player", "layer": 5, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Recorder", "fields": {
                  "text": "hola ñandú", "number": -4, "amount": 0.25, "flag": true, "mode": "Auto",
                  "offset": [1, 0, -1], "tint": "#FF000080", "timeOut": "Infinity",
                  "other": { "ref": 2 }, "otherTransform": { "ref": 2 }, "peer": { "ref": 2 },
                  "rows": [ { "key": "a", "count": 2, "target": { "ref": 1 }, "values": [0.5, 1] } ],
                  "names": ["x", "y"],
                  "onDone": [ { "target": 2, "component": "Recorder", "operation": "take", "string": "done" },
                              { "target": 2, "component": "SceneObject", "operation": "SetActive", "bool": false } ],
                  "onNumber": [ { "target": 2, "component": "Recorder", "operation": "take", "dynamic": true } ]
                } } ],
              "children": [
                { "id": 2, "name": "Child", "active": true, "components": [ { "type": "Recorder", "enabled": false } ] } ] } ] }
        """;

    [Fact]
    public void A_scene_file_fills_every_kind_of_field_and_reads_back_the_same_after_writing()
    {
        var scene = test.Engine.Scenes.LoadText(Full, "sample.scene.json");
        AssertLoaded(scene);

        var written = SceneWriter.Write(scene);
        // A separate engine keeps the second load apart from the first scene's objects, so
        // references can only be satisfied by what the written text contains.
        var again = new TestEngine();
        AssertLoaded(again.Engine.Scenes.LoadText(written, "again"));

        // Runs twice and changes what it inspects: invoking the events deactivates the child and
        // adds to the peer's calls. The first pass comes before the write, so the written child is
        // already inactive. The calls list is no scene field and starts empty after the second
        // load, which is why the same two-line expectation holds again.
        void AssertLoaded(Zelvo.Platform.Objects.Scene loaded)
        {
            Assert.Equal("sample", loaded.Name);
            var root = Assert.Single(loaded.RootObjects);
            var child = root.Transform.GetChild(0).SceneObject;
            var recorder = root.GetComponent<Recorder>()!;
            Assert.Equal(("Player", 5), (root.Tag, root.Layer));
            Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
            Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
            Assert.Equal("hola ñandú", recorder.text);
            Assert.Equal((-4, 0.25f, true, Recorder.Mode.Auto), (recorder.number, recorder.amount, recorder.flag, recorder.mode));
            // The tint is read as red, green, blue, alpha: in #FF000080 the last pair is hex 80,
            // which is 128, giving an alpha of 128/255, about 0.502.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), recorder.tint);
            Assert.True(float.IsPositiveInfinity(recorder.timeOut));
            Assert.Same(child, recorder.other);
            Assert.Same(child.Transform, recorder.otherTransform);
            Assert.Same(child.GetComponent<Recorder>(), recorder.peer);
            Assert.False(recorder.peer!.Enabled);
            var row = Assert.Single(recorder.rows);
            Assert.Equal(("a", 2, root), (row.key, row.count, row.target));
            Assert.Equal([0.5f, 1f], row.values);
            Assert.Equal(["x", "y"], recorder.names);

            // The order matters for the list compared below. The entry in onDone passes its stored
            // string "done", while the dynamic entry in onNumber passes on the 3 given to Invoke,
            // so the overload of take follows the kind of argument. The peer is disabled and still
            // receives both calls.
            recorder.onDone.Invoke();
            recorder.onNumber.Invoke(3);
            Assert.Equal(["take(string done)", "take(int 3)"], recorder.peer.calls);
            Assert.False(child.ActiveSelf);
        }
    }

    /// <summary>
    /// Expected texts are the start of the message: file name, object path, component in brackets,
    /// field path, then the reason. A nested object shows as A/B and a list element as rows[0].kee.
    /// An unknown component type is named without brackets, and an object lacking a name appears as
    /// (unnamed). Members that exist but may not be used from a scene, such as staticOperation, get
    /// the same wording as missing ones.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "bad.json: A: Nope: unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "bad.json: A: System.IO.File: unknown component type")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "children": [ { "id": 2, "name": "B", "components": [ { "type": "Recorder", "fields": { "nope": 1 } } ] } ] } ] }""", "bad.json: A/B (Recorder): nope: Recorder has no field 'nope'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "number": "3" } } ] } ] }""", "bad.json: A (Recorder): number: expected a 32-bit integer, found \"3\"")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "number": 1.5 } } ] } ] }""", "bad.json: A (Recorder): number: expected a 32-bit integer")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "mode": "Sometimes" } } ] } ] }""", "bad.json: A (Recorder): mode: expected one of Off, On, Auto")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "offset": [1, 2] } } ] } ] }""", "bad.json: A (Recorder): offset: expected an array of 3 numbers")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "other": { "ref": 9 } } } ] } ] }""", "bad.json: A (Recorder): other: no object with id 9")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "rows": [ { "kee": "x" } ] } } ] } ] }""", "bad.json: A (Recorder): rows[0].kee: Row has no field 'kee'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "onDone": [ { "target": 1, "component": "Recorder", "operation": "staticOperation" } ] } } ] } ] }""", "bad.json: A (Recorder): onDone[0]: Recorder has no operation or field 'staticOperation'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "onDone": [ { "target": 1, "component": "Recorder", "operation": "Secret", "string": "x" } ] } } ] } ] }""", "bad.json: A (Recorder): onDone[0]: Recorder has no operation or field 'Secret'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "onDone": [ { "target": 1, "component": "Recorder", "operation": "take", "dynamic": true } ] } } ] } ] }""", "bad.json: A (Recorder): onDone[0]: 'take' asks for the list's own argument")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "components": [ { "type": "Recorder", "fields": { "calls": [] } } ] } ] }""", "bad.json: A (Recorder): calls: Recorder has no field 'calls'")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A" }, { "id": 1, "name": "B" } ] }""", "bad.json: B: id: the id 1 is used twice")]
    [InlineData("""{ "objects": [ { "id": 1, "name": "A", "layer": 40 } ] }""", "bad.json: A: layer: a layer is 0 to 31")]
    [InlineData("""{ "objects": [ { "id": 1, "nam": "A" } ] }""", "bad.json: (unnamed): name: every object needs")]
    [InlineData("""{ "objects": [ ] """, "bad.json: not a valid scene file")]
    [InlineData("""{ "objetcs": [ ] }""", "bad.json: objetcs: unknown key 'objetcs'")]
    public void A_bad_scene_is_rejected_whole_with_the_file_object_and_field_named(string text, string error)
    {
        var e = Assert.Throws<SceneFormatException>(() => test.Engine.Scenes.LoadText(text, "bad.json"));
        Assert.StartsWith(error, e.Message);
        // Some faults surface only after earlier objects were read, as with the id repeated by B,
        // yet no partly built scene may remain in the loaded list.
        Assert.Empty(test.Engine.Scenes.Loaded);
    }

    [Fact]
    public void A_scene_written_in_code_loads_with_its_event_entries()
    {
        var root = test.Engine.CreateObject("root");
        var recorder = root.AddComponent<Recorder>();
        var child = test.Engine.CreateObject("child", root.Transform);
        recorder.other = child;
        recorder.onDone.Entries.Add(new EventEntry(child, "SceneObject", "SetActive", EventArgument.Of(false)));
        // Makes the child's own active flag false before writing, so the flag has to travel
        // through the text as well as the event entry.
        child.SetActive(false);

        var text = SceneWriter.Write([root], "made");
        var loaded = new TestEngine().Engine.Scenes.LoadText(text, "made");
        var copy = loaded.RootObjects[0];
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(copiedChild, copy.GetComponent<Recorder>()!.other);
        Assert.False(copiedChild.ActiveSelf);
        // The child arrives inactive. Without switching it on first, the final assertion would
        // hold even if the loaded event entry did nothing.
        copiedChild.SetActive(true);
        copy.GetComponent<Recorder>()!.onDone.Invoke();
        Assert.False(copiedChild.ActiveSelf);
    }
}
