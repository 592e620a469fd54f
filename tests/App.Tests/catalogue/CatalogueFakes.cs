/*
 * Supplies the catalogue tests with short builders for scene objects and catalogue models. The
 * extension methods return the object they set up, so calls can be chained, and the model builders
 * nest from derivative to sub-model to model. Names are translation keys, not display texts:
 * Derivative("Q47S20") is named Derivatives/Q47S20_Name.
 */
using System.Reflection;
using KalveroLens.App.Catalogue;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.catalogue;

internal static class CatalogueFakes
{
    /// <summary>Sets a field the scene document would set.</summary>
    public static T With<T>(this T component, string field, object? value) where T : Component
    {
        // Searches the static type of the receiver, and reflection does not return private fields
        // declared in a base class, so call this on the declaring type. A misspelt or renamed
        // field throws instead of being ignored.
        var info = typeof(T).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(typeof(T).Name, field);
        info.SetValue(component, value);
        return component;
    }

    public static RectTransform Rect(this SceneObject obj, float width, float height = 100)
    {
        // Reuses a RectTransform that is already there, so resizing an object does not add a
        // second one.
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        return rect;
    }

    public static SceneObject Child(this SceneObject parent, string name, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(active);
        return child;
    }

    public static Label Label(this SceneObject obj) => obj.AddComponent<Label>();

    public static KalveroDerivativeModel Derivative(string id) => new()
    {
        Name = "Derivatives/" + id + "_Name",
        KalveroId = id,
        Bundle = new AssetModel { url = "http://127.0.0.1:9/cars/" + id.ToLowerInvariant() + ".bundle", version = 1 },
    };

    public static KalveroSubModel SubModel(string id, KalveroFuelType fuel, params KalveroDerivativeModel[] derivatives) => new()
    {
        Id = id,
        Name = "SubModels/" + id + "_Name",
        FuelType = fuel,
        Derivatives = derivatives.ToList(),
    };

    /// <summary>
    /// The fun facts are numbered from the bare name, as in Solenne01 and Solenne02.
    /// </summary>
    public static KalveroModel Model(string name, params KalveroSubModel[] subModels) => new()
    {
        Name = "Models/" + name + "_Name",
        FunFacts = [name + "01", name + "02"],
        SubModels = subModels.ToList(),
    };
}
