using KalveroLens.App.Scenes;
using KalveroLens.Engine;

namespace KalveroLens.Journeys;

/// <summary>
/// Walks in the sample room from the start point, where the car was placed, to what the tracking roads look for: the
/// small prints on the low table to the left, the full-size car to the right and the 1:18 model behind. For the prints
/// the phone turns away from the poster (which the start point looks at) before they are switched on, and comes to
/// each print from a side from which no other print is in view.
/// </summary>
public static class TrackingRoads
{
    /// <summary>Turn left, switch to the prints, walk to the table's row and turn to the flyer, which lies ahead.</summary>
    public static void WalkToTheFlyer(UserDriver user)
    {
        user.HoldKey(KeyCode.Q, 60);
        user.TapAREntry(ARRoads.PrintsName);
        user.HoldKey(KeyCode.W, 64);
        user.HoldKey(KeyCode.E, 60);
        user.HoldKey(KeyCode.W, 50);
    }

    /// <summary>
    /// Turn left, switch to the prints, bend down to the table's height, come up beside the table and step sideways
    /// until the card, which is only recognised from close by, lies ahead.
    /// </summary>
    public static void BendDownToTheCard(UserDriver user)
    {
        user.HoldKey(KeyCode.Q, 60);
        user.TapAREntry(ARRoads.PrintsName);
        user.HoldKey(KeyCode.F, 56);
        user.HoldKey(KeyCode.W, 39);
        user.HoldKey(KeyCode.E, 60);
        user.HoldKey(KeyCode.W, 81);
        user.HoldKey(KeyCode.A, 17);
    }

    /// <summary>The full-size car stands to the right, its front towards the back of the room: walk past it and turn to its front left.</summary>
    public static void WalkToTheFullSizeCar(UserDriver user)
    {
        user.HoldKey(KeyCode.W, 300);
        user.HoldKey(KeyCode.D, 64);
        user.HoldKey(KeyCode.E, 100);
    }

    /// <summary>The 1:18 model stands on a plinth behind the start point: step right and back, then turn round to it.</summary>
    public static void WalkToTheScaleModel(UserDriver user)
    {
        user.HoldKey(KeyCode.D, 22);
        user.HoldKey(KeyCode.S, 31);
        user.HoldKey(KeyCode.Q, 79);
    }
}
