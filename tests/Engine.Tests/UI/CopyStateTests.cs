/*
 * Checks that SceneObject.Instantiate carries component state over to the copy. The first test
 * gives a panel and its child distinct values and reads them back from the cloned tree; the second
 * does the same for a mesh filter and renderer. Both open a TestWorld first, because the scene
 * objects are then created without naming a world.
 */
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class CopyStateTests
{
    [Fact]
    public void Copies_of_ui_objects_keep_their_state()
    {
        using var w = new TestWorld();
        var root = new SceneObject("panel");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasGroup>().Alpha = 0.25f;
        var label = root.AddComponent<Label>();
        label.Text = "Okay";
        var imageObject = new SceneObject("image");
        // Parented before the copy is made, so the child is cloned with the panel and found again
        // as child 0.
        imageObject.Transform.SetParent(root.Transform);
        imageObject.AddComponent<RectTransform>();
        var image = imageObject.AddComponent<Image>();
        image.FillAmount = 0.4f;
        var toggle = imageObject.AddComponent<Toggle>();
        toggle.IsOn = true;

        var copy = SceneObject.Instantiate(root);

        Assert.Equal(RenderMode.WorldSpace, copy.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(0.25f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal("Okay", copy.GetComponent<Label>()!.Text);
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal(0.4f, copiedChild.GetComponent<Image>()!.FillAmount);
        Assert.True(copiedChild.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Copies_of_a_mesh_object_draw_its_mesh_with_the_same_materials()
    {
        using var w = new TestWorld();
        var original = new SceneObject("template");
        original.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var material = new Material("Unlit/Color");
        // The empty second slot is deliberate: the copy must keep the array's length and its null
        // entry.
        original.AddComponent<MeshRenderer>().SharedMaterials = [material, null];

        var copy = SceneObject.Instantiate(original);

        // Same compares references, so the copy must share the mesh object and not hold an equal
        // duplicate.
        Assert.Same(original.GetComponent<MeshFilter>()!.SharedMesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal([material, null], copy.GetComponent<MeshRenderer>()!.SharedMaterials);
    }
}
