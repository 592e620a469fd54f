/*
 * Checks that loading a scene from JSON connects the listeners of an event that sits in a plain
 * record inside an array, rather than directly on a component. The document describes an inactive
 * target and a holder whose single entry lists a SetActive call on that target. The test loads
 * both objects, fires the entry's event and reads the target's active state.
 */
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Scenes;

public class RecordEventHolder : Behaviour
{
    public class Entry
    {
        public string name = "";
        public SceneEvent onFired = new();
    }

    public Entry[] entries = [];
}

public class SceneDocumentRecordEventTests
{
    [Fact]
    public void Scene_events_inside_records_are_wired()
    {
        var dir = Path.Combine(Path.GetTempPath(), "scenedoc-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        // Registered before the load, because the document names the component only by the string
        // RecordEventHolder.
        ComponentRegistry.Register<RecordEventHolder>();
        const string json = """
        { "objects": [
          { "id": "target", "name": "Target", "active": false },
          { "id": "holder", "name": "Holder", "components": [ { "type": "RecordEventHolder", "fields": {
              "entries": [ { "name": "show", "onFired": { "listeners": [ { "target": "target", "operation": "SetActive", "argument": true } ] } } ] } } ] } ] }
        """;
        world.Scenes.AddSource(new SceneBuilderSource().Add("doc", SceneDocument.Builder(json)));
        var scene = world.Scenes.Load("doc", LoadSceneMode.Additive)!;
        var holder = scene.GetRootObjects().Single(o => o.Name == "Holder").GetComponent<RecordEventHolder>()!;
        var target = scene.GetRootObjects().Single(o => o.Name == "Target");

        Assert.Equal("show", Assert.Single(holder.entries).name);
        holder.entries[0].onFired.Invoke();
        Assert.True(target.ActiveSelf);
    }
}
