namespace KalveroLens.CarModeller;

/// <summary>
/// The measurements of a body style in metres (z forward from the middle of the wheelbase, y up from the ground):
/// the side view's key heights and where the glass house starts and ends.
/// </summary>
public sealed record Proportions
{
    public float Length { get; init; }
    public float HalfWidth { get; init; }
    public float Wheelbase { get; init; }
    public float WheelRadius { get; init; }
    public float TyreWidth { get; init; }
    public float Sill { get; init; }
    public float NoseHeight { get; init; }
    public float CowlHeight { get; init; }
    public float BeltRear { get; init; }
    public float TailHeight { get; init; }
    public float Roof { get; init; }
    public float WindscreenBase { get; init; }
    public float WindscreenTop { get; init; }
    public float RoofEnd { get; init; }
    public float RearWindowBase { get; init; }
    /// <summary>How far the bonnet has fallen from the cowl towards the nose over the front axle (0 flat, 1 all the way).</summary>
    public float BonnetDrop { get; init; }
    /// <summary>How square the body's section is (2 an ellipse, higher a rounded box).</summary>
    public float SectionExponent { get; init; }

    public float FrontAxle => Wheelbase / 2;
    public float RearAxle => -Wheelbase / 2;
    public float Front => Length / 2 + 0.08f;
    public float Rear => -Length / 2 + 0.08f;

    /// <summary>A tall crossover: upright glass house, short hatch.</summary>
    public static readonly Proportions Solenne = new()
    {
        HalfWidth = 0.94f, Wheelbase = 2.80f, WheelRadius = 0.37f, TyreWidth = 0.25f, Sill = 0.32f,
        NoseHeight = 0.9f, CowlHeight = 1.06f, BeltRear = 1.08f, TailHeight = 1.02f, Roof = 1.66f,
        WindscreenBase = 0.95f, WindscreenTop = 0.05f, RoofEnd = -1.55f, RearWindowBase = -2.02f, SectionExponent = 5f, BonnetDrop = 0.3f, Length = 4.5f
    };

    /// <summary>A low coupé-saloon: long bonnet, fastback glass house, boot lip.</summary>
    public static readonly Proportions Orvane = new()
    {
        Length = 4.74f, HalfWidth = 0.93f, Wheelbase = 2.86f, WheelRadius = 0.345f, TyreWidth = 0.245f, Sill = 0.24f,
        NoseHeight = 0.62f, CowlHeight = 0.86f, BeltRear = 0.92f, TailHeight = 0.88f, Roof = 1.38f,
        WindscreenBase = 0.78f, WindscreenTop = 0.02f, RoofEnd = -0.78f, RearWindowBase = -1.84f, SectionExponent = 4.2f, BonnetDrop = 0.5f
    };

    public static Proportions For(CarSpec car)
    {
        var p = car.Style == BodyStyle.Solenne ? Solenne : Orvane;
        var s = car.Stretch;
        return p with
        {
            Length = p.Length * s, Wheelbase = p.Wheelbase * s, WindscreenBase = p.WindscreenBase * s, WindscreenTop = p.WindscreenTop * s,
            RoofEnd = p.RoofEnd * s, RearWindowBase = p.RearWindowBase * s, WheelRadius = p.WheelRadius * car.WheelScale
        };
    }
}
