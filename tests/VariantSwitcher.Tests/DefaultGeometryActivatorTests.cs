/*
 * Checks that DefaultGeometryActivator shows the objects named in its JSON list and leaves other
 * objects as they were. Each test builds a TestCar, puts the activator on the car's root and reads
 * the result from the objects' active flags and the captured log. A VariantSwitcher has to be
 * initialised on the car first, because without one the activator only logs an error.
 */
using KalveroLens.Engine;

namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class DefaultGeometryActivatorTests
{
    [Fact]
    public void Listed_objects_are_shown_and_nothing_is_hidden()
    {
        using var car = new TestCar();
        var switcher = car.Initialize();
        // Hidden after initialisation, which itself shows the wheel; otherwise the assertions
        // would hold without the activator doing anything.
        car.WheelFrontLeft.SetActive(false);
        car.Body.SetActive(false);
        var activator = AddActivator(car, Fixture.DefaultGeometry);

        activator.ActivateDefaultGeometry();

        Assert.True(car.Body.ActiveSelf);
        Assert.True(car.WheelFrontLeft.ActiveSelf);
        Assert.False(car.Spoiler.ActiveSelf);
        Assert.Empty(car.Texts(LogType.Error));
        Assert.NotEmpty(switcher.ModelSceneObjects);
    }

    /// <summary>
    /// The third text is an array that is never closed. Its expected text is empty, which the
    /// assertion takes as "some error line was logged", so the parser's wording is not pinned.
    /// </summary>
    [Theory]
    [InlineData(null, "No defaultGeometry.json assigned. Model state will most likely be wrong.")]
    [InlineData("", "No defaultGeometry.json assigned. Model state will most likely be wrong.")]
    [InlineData("[ \"body\"", "")]
    public void A_missing_or_unreadable_list_is_logged_and_shows_nothing(string? json, string text)
    {
        using var car = new TestCar();
        car.Initialize();
        car.Body.SetActive(false);

        AddActivator(car, json).ActivateDefaultGeometry();

        Assert.Contains(car.Texts(LogType.Error), t => text.Length == 0 || t == text);
        Assert.False(car.Body.ActiveSelf);
    }

    [Fact]
    public void Without_a_switcher_the_geometry_cannot_be_activated()
    {
        using var car = new TestCar();
        // Initialize is not called here, so the root carries no VariantSwitcher although the list
        // itself is valid.
        car.Root.SetActive(false);
        var activator = car.Root.AddComponent<DefaultGeometryActivator>();
        activator.DefaultGeometryJson = Fixture.DefaultGeometry;
        car.Root.SetActive(true);

        activator.ActivateDefaultGeometry();

        Assert.Contains("Couldn't activate default geometry.", car.Texts(LogType.Error));
    }

    // Components wake on activation, so the text is set while the car is inactive.
    private static DefaultGeometryActivator AddActivator(TestCar car, string? json)
    {
        car.Root.SetActive(false);
        var activator = car.Root.AddComponent<DefaultGeometryActivator>();
        activator.DefaultGeometryJson = json;
        car.Root.SetActive(true);
        return activator;
    }
}
