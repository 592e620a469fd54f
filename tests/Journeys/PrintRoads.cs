using KalveroLens.App.Scenes;
using KalveroLens.Engine;

namespace KalveroLens.Journeys;

/// <summary>
/// Walks in the sample room from the start point, where the car was placed, to the small prints on the low table to
/// the left. The phone turns away from the poster (which the start point looks at) before the prints are switched on,
/// and comes to each print from a side from which no other print is in view.
/// </summary>
public static class PrintRoads
{
    /// <summary>Turn left, switch to the prints, walk to the table's row and turn to the flyer, which lies ahead.</summary>
    public static void WalkToTheFlyer(UserDriver user)
    {
        user.HoldKey(KeyCode.Q, 60);
        user.Tap(ARRoads.PrintsName);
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
        user.Tap(ARRoads.PrintsName);
        user.HoldKey(KeyCode.F, 56);
        user.HoldKey(KeyCode.W, 39);
        user.HoldKey(KeyCode.E, 60);
        user.HoldKey(KeyCode.W, 81);
        user.HoldKey(KeyCode.A, 17);
    }
}
