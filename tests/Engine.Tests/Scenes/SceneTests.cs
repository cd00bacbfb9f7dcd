/*
 * Tests the scene graph end to end: loading JSON scenes, setting component fields, the lifecycle
 * order, replacing scenes, templates, transforms and quitting. Most tests write a scene file into
 * a directory registered with the graph, load it by name, step the host, and then look at the
 * objects, at Probe's journal or at the log entries caught by a MemoryLogSink. Load creates
 * components at once, while start and update need a Step, so tests that check loaded values alone
 * do not step.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _sceneDir;

    public SceneTests()
    {
        // The journal belongs to the current engine, so this relies on _host having been built
        // already; field initialisers run before the constructor body.
        Probe.Journal.Clear();
        _sceneDir = Path.Combine(_host.DataDir, "scenes");
        Directory.CreateDirectory(_sceneDir);
        _host.Runtime.SceneGraph.SceneDirectories.Add(_sceneDir);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The graph finds a scene by its bare name, so the ".scene.json" suffix is added here and left
    /// out of the Load calls.
    /// </summary>
    private void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(_sceneDir, name + ".scene.json"), json);

    /// <summary>
    /// A refers to an object declared after it, and Inner refers back to A, so references can be
    /// resolved only once both objects exist. The two probes also name their type in its short and
    /// its full form.
    /// </summary>
    private const string TwoProbes = """
        {
          "name": "Two",
          "objects": [
            { "name": "A", "components": [ { "type": "Probe", "fields": { "Tag": "a", "Other": { "$ref": "B/Inner" } } } ] },
            { "name": "B", "position": [1, 2, 3], "children": [
                { "name": "Inner", "position": [10, 0, 0], "components": [ { "type": "Engine.Tests.Scenes.Probe", "fields": { "Tag": "b", "Target": { "$ref": "A" } } } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void Load_StartsOnlyAfterEveryComponentOfTheSceneWasCreated()
    {
        WriteScene("Two", TwoProbes);
        _host.Runtime.SceneGraph.Load("Two");

        Assert.Equal(["a:created", "b:created"], Probe.Journal);
        // The first frame starts both probes before it updates either of them.
        _host.Step();
        Assert.Equal(["a:created", "b:created", "a:start", "b:start", "a:update", "b:update"], Probe.Journal);

        Probe a = SceneObject.Find("A")!.GetComponent<Probe>()!;
        Probe b = SceneObject.Find("Inner")!.GetComponent<Probe>()!;
        Assert.Same(b, a.Other);
        Assert.True(a.OtherWasCreatedAtStart);
        Assert.Same(SceneObject.Find("A"), b.Target);
        // B stands at (1, 2, 3) and Inner at (10, 0, 0) within it, which adds up to (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), b.Owner.Position);
    }

    /// <summary>
    /// The journal has one creation for each probe, so Prepare and Load together build the scene
    /// once, and references are resolved as in a direct Load.
    /// </summary>
    [Fact]
    public void Prepare_ThenLoad_PutsTheSceneInPlaceAsLoadDoes()
    {
        WriteScene("Two", TwoProbes);
        PreparedScene prepared = _host.Runtime.SceneGraph.Prepare("Two");

        _host.Runtime.SceneGraph.Load(prepared);

        Assert.Equal("Two", _host.Runtime.SceneGraph.ActiveSceneName);
        Assert.Equal(["a:created", "b:created"], Probe.Journal);
        Assert.Same(SceneObject.Find("Inner")!.GetComponent<Probe>(), SceneObject.Find("A")!.GetComponent<Probe>()!.Other);
    }

    [Fact]
    public void Prepare_UnknownOrBrokenScene_LoadThrowsAsLoadDoes()
    {
        WriteScene("Broken", "{ not json");
        // Prepare does not throw for a missing or malformed scene; the failure surfaces when the
        // prepared scene is loaded, with the same exception type and message as a direct Load.
        PreparedScene unknown = _host.Runtime.SceneGraph.Prepare("Nowhere");
        PreparedScene broken = _host.Runtime.SceneGraph.Prepare("Broken");

        Assert.Equal(
            Assert.Throws<InvalidOperationException>(() => _host.Runtime.SceneGraph.Load("Nowhere")).Message,
            Assert.Throws<InvalidOperationException>(() => _host.Runtime.SceneGraph.Load(unknown)).Message);
        Assert.Equal(
            Assert.Throws<FormatException>(() => _host.Runtime.SceneGraph.Load("Broken")).Message,
            Assert.Throws<FormatException>(() => _host.Runtime.SceneGraph.Load(broken)).Message);
    }

    [Theory]
    [InlineData("position", "[1, \"two\"]")]
    [InlineData("rotation", "\"sideways\"")]
    [InlineData("scale", "null")]
    public void Load_BadTransform_FormatErrorNamingTheObject(string property, string value)
    {
        // The value is pasted in as raw JSON, so the cases carry their own quotes and null arrives
        // as a JSON null, which is refused and not read as "keep the default".
        WriteScene("Bent", $"{{\"objects\": [{{\"name\": \"Crate\", \"{property}\": {value}}}]}}");

        var e = Assert.Throws<FormatException>(() => _host.Runtime.SceneGraph.Load("Bent"));

        Assert.Contains($"the {property} of 'Crate' is not valid", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The setter of Percent throws for 150, so the property stays 0, and Size, which comes after
    /// it, must still be set.
    /// </summary>
    [Fact]
    public void Load_SetterRefusesTheValue_ReportedAndTheRestIsSet()
    {
        var sink = new MemoryLogSink();
        using (Log.Listen(sink))
        {
            WriteScene("Refused", """{ "objects": [ { "name": "F", "components": [ { "type": "FieldProbe", "fields": { "Percent": 150, "Size": [1, 2] } } ] } ] }""");
            _host.Runtime.SceneGraph.Load("Refused");
        }

        FieldProbe probe = SceneObject.Find("F")!.GetComponent<FieldProbe>()!;
        Assert.Equal((0, new Vector2(1, 2)), (probe.Percent, probe.Size));
        // Compared by its start because ArgumentOutOfRangeException adds the parameter name after
        // the given message.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"{probe}: field 'Percent' could not be set: a percentage is 0 to 100", StringComparison.Ordinal));
    }

    [Fact]
    public void AddComponent_CreatesNowStartsNextFrameOnceAndUpdatesEveryFrame()
    {
        var obj = new SceneObject("obj");
        Probe p = obj.AddComponent<Probe>();
        // Set after AddComponent has already run OnCreated, which is why the creation is logged
        // without a tag and the later entries with "p".
        p.Tag = "p";
        Assert.True(p.Created);
        Assert.Equal([":created"], Probe.Journal);
        _host.StepFrames(3);
        Assert.Equal([":created", "p:start", "p:update", "p:update", "p:update"], Probe.Journal);
    }

    [Fact]
    public void Update_ThrowingComponentDoesNotStopTheFrameOrTheOthers()
    {
        var sink = new MemoryLogSink();
        IDisposable listening = Log.Listen(sink);
        try
        {
            // The failing probe is added first, so that an exception which cut the frame short
            // would also cost the good probe its update and its routine.
            Probe bad = new SceneObject("bad").AddComponent<Probe>();
            bad.ThrowOnUpdate = true;
            Probe good = new SceneObject("good").AddComponent<Probe>();
            var routineRan = false;
            good.StartRoutine(Once(() => routineRan = true));

            _host.StepFrames(2);

            // Probe counts an update before it throws, so 2 means the failing component is called
            // again in the next frame and is not switched off.
            Assert.Equal(2, bad.Updates);
            Assert.Equal(2, good.Updates);
            Assert.True(routineRan);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("probe failure", StringComparison.Ordinal));
        }
        finally
        {
            listening.Dispose();
        }

        static System.Collections.IEnumerator Once(Action action)
        {
            yield return null;
            action();
        }
    }

    /// <summary>
    /// Hiding the parent is enough to hide the child: it gets no start, no update, and Find does
    /// not return it. The start is put off, not lost, and one frame after showing the parent brings
    /// both the start and the first update.
    /// </summary>
    [Fact]
    public void Inactive_ObjectIsNotUpdatedNorFoundAndStartsWhenShown()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        Probe p = child.AddComponent<Probe>();
        parent.SetActive(false);

        _host.StepFrames(2);
        Assert.Equal(0, p.Updates);
        Assert.Null(SceneObject.Find("child"));
        // The entries are joined into one string so that a start under any tag would be found.
        Assert.DoesNotContain(":start", string.Concat(Probe.Journal));

        parent.SetActive(true);
        _host.Step();
        Assert.Same(child, SceneObject.Find("child"));
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Load_NewSceneKeepsSurvivorsAndDestroysTheRest()
    {
        WriteScene("Two", TwoProbes);
        WriteScene("Other", """{ "objects": [ { "name": "C", "components": [ { "type": "Probe", "fields": { "Tag": "c" } } ] } ] }""");
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossScenes();
        _host.Runtime.SceneGraph.Load("Two");
        // Kept from before the second load, because Find no longer returns the object once it is
        // destroyed.
        SceneObject a = SceneObject.Find("A")!;

        _host.Runtime.SceneGraph.Load("Other");
        // The checks follow a whole frame, so they do not settle whether the old objects go during
        // Load or in the Step after it.
        _host.Step();

        Assert.True(a.IsDestroyed);
        Assert.Null(SceneObject.Find("A"));
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("C"));
        Assert.Contains("a:destroyed", Probe.Journal);
        Assert.Contains("b:destroyed", Probe.Journal);
        Assert.Equal("Other", _host.Runtime.SceneGraph.ActiveSceneName);
    }

    [Fact]
    public void LoadAsync_ReportsProgressAndReplacesTheSceneOnTheMainThread()
    {
        WriteScene("Two", TwoProbes);
        SceneLoadOperation op = _host.Runtime.SceneGraph.LoadAsync("Two");
        // Not done on return even for a small scene: the load completes while the host steps.
        Assert.False(op.IsDone);
        // Steps until the operation is done, with ten seconds as the limit; a false result means
        // the load did not finish in time.
        Assert.True(_host.StepUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(1f, op.Progress);
        Assert.Null(op.Error);
        Assert.NotNull(SceneObject.Find("Inner"));
    }

    /// <summary>
    /// Each Instantiate builds its own objects and components. A "$ref" path starts at the
    /// template's root, and it is resolved within the new copy, so the first probe's Target is the
    /// first copy's Part even with a second "Entry" under the same parent.
    /// </summary>
    [Fact]
    public void Instantiate_TemplateGoesUnderItsParentKeepingItsLocalPosition()
    {
        ObjectTemplate template = ObjectTemplate.FromJson("""
            { "name": "Entry", "position": [5, 0, 0], "components": [ { "type": "Probe", "fields": { "Tag": "t", "Target": { "$ref": "Entry/Part" } } } ],
              "children": [ { "name": "Part", "position": [0, 1, 0] } ] }
            """);
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(100, 0, 0) };

        SceneObject first = template.Instantiate(parent);
        SceneObject second = template.Instantiate(parent);

        Assert.Same(parent, first.Parent);
        Assert.Equal([first, second], parent.Children);
        Assert.Equal(new Vector3(5, 0, 0), first.LocalPosition);
        // The positions add up along the chain: 100 + 5 + 0 = 105 for X and 0 + 0 + 1 = 1 for Y.
        Assert.Equal(new Vector3(105, 1, 0), first.FindChild("Part")!.Position);
        Assert.Same(first.FindChild("Part"), first.GetComponent<Probe>()!.Target);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
    }

    [Fact]
    public void Position_WorldPositionUnderRotatedScaledParentRoundTrips()
    {
        var parent = new SceneObject("p")
        {
            LocalPosition = new Vector3(10, 5, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        Vector3 world = child.Position;
        Assert.Equal(10f, world.X, 4);
        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned a quarter circle about Z to (0, 2,
        // 0), and moved by the parent's (10, 5, 0) to (10, 7, 0).
        Assert.Equal(7f, world.Y, 4);

        // Setting a world position must undo the parent's transform: the offset (-2, 0, 0) turns
        // back to (0, 2, 0) and scales down to a local (0, 1, 0).
        child.Position = new Vector3(8, 5, 0);
        Assert.Equal(8f, child.Position.X, 4);
        Assert.Equal(5f, child.Position.Y, 4);
    }

    /// <summary>
    /// An unknown component type and a value of the wrong type are errors, an unknown field name is
    /// a warning, and none of them stops the fields and components that follow.
    /// </summary>
    [Fact]
    public void Load_UnknownTypeAndBadFieldAreReportedAndTheRestLoads()
    {
        var sink = new MemoryLogSink();
        IDisposable listening = Log.Listen(sink);
        try
        {
            WriteScene("Bad", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" }, { "type": "Probe", "fields": { "Tag": 5, "Nope": 1, "Updates": 2 } } ] } ] }""");
            _host.Runtime.SceneGraph.Load("Bad");
            Probe p = SceneObject.Find("X")!.GetComponent<Probe>()!;
            // Comes from the scene file and not from OnUpdate, as no frame has run.
            Assert.Equal(2, p.Updates);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchThing", StringComparison.Ordinal));
            Assert.Contains(sink.Entries, e => e.Text.Contains("'Tag'", StringComparison.Ordinal));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Nope'", StringComparison.Ordinal));
        }
        finally
        {
            listening.Dispose();
        }
    }

    // Texts, flags and numbers are read as the serializer reads them, its leniencies and refusals included.
    [Theory]
    [InlineData("""{ "Tag": "t", "Updates": 3, "ThrowOnUpdate": true }""", "t", 3, true, false)]
    [InlineData("""{ "Tag": null, "Updates": "4" }""", null, 4, false, false)]
    [InlineData("""{ "Updates": 2.5 }""", "", 0, false, true)]
    [InlineData("""{ "Tag": 7 }""", "", 0, false, true)]
    [InlineData("""{ "ThrowOnUpdate": "yes" }""", "", 0, false, true)]
    public void Load_PlainFieldValues_ReadAsTheSerializerReadsThem(string fields, string? tag, int updates, bool throwOnUpdate, bool refused)
    {
        var sink = new MemoryLogSink();
        using (Log.Listen(sink))
        {
            WriteScene("Plain", $$"""{ "objects": [ { "name": "P", "components": [ { "type": "Probe", "fields": {{fields}} } ] } ] }""");
            _host.Runtime.SceneGraph.Load("Plain");
        }

        Probe p = SceneObject.Find("P")!.GetComponent<Probe>()!;
        // A refused value leaves the member as the component initialised it: "Tag": 7 keeps the
        // empty string and 2.5 keeps Updates at 0. The accepted oddities are a number given as
        // text, "4", and a null for Tag.
        Assert.Equal((tag, updates, throwOnUpdate), (p.Tag, p.Updates, p.ThrowOnUpdate));
        Assert.Equal(refused, sink.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains("could not be set", StringComparison.Ordinal)));
    }

    // Every value type the scene reader takes straight from the element reads to what the serializer
    // reads (direct: taken without it), into fields and properties alike; a form it refuses is
    // reported with the serializer's own text.
    [Theory]
    [InlineData("Size", "[1, 2]", true)]
    [InlineData("Size", "[1.5, -0, ]", true)]
    [InlineData("Size", "[1, 2, 3]", false)]
    [InlineData("Size", """["1", 2]""", false)]
    [InlineData("Size", "[1e39, 0]", true)]
    [InlineData("Size", "null", false)]
    [InlineData("Point", "[1, 2]", true)]
    [InlineData("Point", "[1, 2, 3.25]", true)]
    [InlineData("Point", "[1]", false)]
    [InlineData("Point", "{}", false)]
    [InlineData("Turn", "[0, 0, 0.5, 1]", true)]
    [InlineData("Turn", """{"z": 30}""", true)]
    [InlineData("Turn", """{"x": 10, "y": -20.5, "z": 30, "w": "ignored"}""", true)]
    [InlineData("Turn", "{}", true)]
    [InlineData("Turn", """{"z": "30"}""", false)]
    [InlineData("Turn", """{"x": "a", "y": true}""", false)]
    [InlineData("Turn", "[0, 0, 1]", false)]
    [InlineData("Colour", "\"#102030\"", true)]
    [InlineData("Colour", "\"#10203040\"", true)]
    [InlineData("Colour", "\"yellow\"", false)]
    [InlineData("Colour", "16", false)]
    [InlineData("Border", "[1, 2, 3, 4.5]", true)]
    [InlineData("Border", """["1", 2, 3, 4]""", false)]
    [InlineData("Border", "[1, 2, 3]", false)]
    [InlineData("Border", "null", false)]
    [InlineData("Alignment", "\"MiddleLeft\"", true)]
    [InlineData("Alignment", "4", true)]
    [InlineData("Alignment", "42", true)]
    [InlineData("Alignment", "\"middleleft\"", false)]
    [InlineData("Alignment", "\"4\"", false)]
    [InlineData("Alignment", "\"Nowhere\"", false)]
    [InlineData("Alignment", "1.5", false)]
    [InlineData("Small", "\"High\"", true)]
    [InlineData("Small", "1", true)]
    [InlineData("Small", "300", false)]
    [InlineData("Tint", "null", true)]
    [InlineData("Tint", "\"#FFFFFF22\"", true)]
    [InlineData("Tint", "\"nope\"", false)]
    [InlineData("Extent", "null", true)]
    [InlineData("Extent", "[3, 4]", true)]
    [InlineData("Extent", "[3]", false)]
    [InlineData("Anchor", "null", true)]
    [InlineData("Anchor", "\"LowerRight\"", true)]
    [InlineData("Anchor", "8", true)]
    [InlineData("Anchor", "false", false)]
    [InlineData("Count", "null", true)]
    [InlineData("Count", "5", true)]
    [InlineData("Count", "\"5\"", false)]
    [InlineData("Amount", "0.25", true)]
    [InlineData("Amount", "\"0.25\"", false)]
    [InlineData("When", "null", false)]
    [InlineData("When", "\"2020-01-02T03:04:05Z\"", false)]
    public void Load_ValueFields_ReadAsTheSerializerReadsThem(string field, string json, bool direct)
    {
        // One of these two is null, depending on whether FieldProbe declares the member as a field
        // or a property; the lines below go by whichever was found.
        FieldInfo? asField = typeof(FieldProbe).GetField(field);
        PropertyInfo? asProperty = typeof(FieldProbe).GetProperty(field);
        Type type = asField?.FieldType ?? asProperty!.PropertyType;
        object? ValueOf(FieldProbe p) => asField is not null ? asField.GetValue(p) : asProperty!.GetValue(p);
        object? expected;
        string? error = null;
        try
        {
            // The serializer's own result is the yardstick, so the cases state only whether a
            // value is read directly and not what it becomes. That also covers forms whose result
            // is not obvious, such as 1e39, which is beyond the range of a float.
            expected = JsonSerializer.Deserialize(json, type, SceneSerializer.Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // When the serializer refuses the value, the member must be left as a new FieldProbe
            // has it, and the message becomes part of the expected log entry.
            expected = ValueOf(new FieldProbe());
            error = e.Message;
        }

        var sink = new MemoryLogSink();
        using (Log.Listen(sink))
        {
            WriteScene("Values", $$"""{ "objects": [ { "name": "V", "components": [ { "type": "FieldProbe", "fields": { "{{field}}": {{json}} } } ] } ] }""");
            _host.Runtime.SceneGraph.Load("Values");
        }

        FieldProbe probe = SceneObject.Find("V")!.GetComponent<FieldProbe>()!;
        Assert.Equal(expected, ValueOf(probe));
        string[] reported = error is null ? [] : [$"{probe}: field '{field}' could not be set: {error}"];
        // Compares the whole list of errors, so a value the serializer accepts must log none and a
        // refused one exactly one.
        Assert.Equal(reported, sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        // False does not by itself mean a refusal: null for When is not read directly, though it
        // is a valid DateTime?. Trailing commas are allowed in the parse above because of the
        // "[1.5, -0, ]" case.
        Assert.Equal(direct, SceneValueReader.TryRead(type, doc.RootElement, out _));
    }

    // A reference where a value belongs is reported; the member gets its type's default, as reflection gives it.
    [Fact]
    public void Load_ReferenceInPlaceOfAValue_IsReportedAndLeavesTheDefault()
    {
        // The scene has a reference for a plain struct and one for a nullable struct, and each
        // must give its own error.
        var sink = new MemoryLogSink();
        using (Log.Listen(sink))
        {
            WriteScene("Values", """{ "objects": [ { "name": "V", "components": [ { "type": "FieldProbe", "fields": { "Size": { "$ref": "Nowhere" }, "Tint": { "$ref": "Nowhere" } } } ] } ] }""");
            _host.Runtime.SceneGraph.Load("Values");
        }

        FieldProbe probe = SceneObject.Find("V")!.GetComponent<FieldProbe>()!;
        Assert.Equal((default(Vector2), default(Rgba?)), (probe.Size, probe.Tint));
        Assert.Equal(2, sink.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("refers to 'Nowhere'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quit_RunsQuitHooksOnceThenFramesStop()
    {
        Probe p = new SceneObject("q").AddComponent<Probe>();
        p.Tag = "q";
        _host.Step();
        AppInfo.Quit();
        // Quit lets one more frame run: this Step brings the second update and the quit hook, and
        // the next one adds neither, hence 2 updates and 1 quit entry.
        _host.Step();
        _host.Step();
        Assert.True(_host.Runtime.HasQuit);
        Assert.Equal(1, Probe.Journal.Count(j => j == "q:quit"));
        Assert.Equal(2, p.Updates);
    }
}
