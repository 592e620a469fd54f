/*
 * Builds JSON texts from a CarSpec without keeping any state, so the methods can be called in any
 * order. Mega writes the central object: an "init" entry that hides the swappable groups, then one
 * entry per option code that shows groups or assigns materials. The package list, option lists and
 * default configuration hold only codes, which take effect through the Mega entries of the same
 * name. A code added to one text therefore needs its entry in Mega too.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static KalveroLens.CarModeller.CarMaterials;

namespace KalveroLens.CarModeller;

/// <summary>
/// The variant library's texts for a generated car: visualisation definitions, package list, option lists and the
/// default configuration. Every code names the model's groups and materials as <see cref="CarBuilder"/> built them.
/// </summary>
public static class CarDefinitions
{
    public const string SportPackage = "PSP";
    public const string BrakeStandard = "BRK_STD";
    public const string BrakeSport = "BRK_SPORT";
    public const string ChargingPort = "CHARGEPORT";

    /// <summary>
    /// Key of the combined rim and colour entry, kept apart from the add-on's own key: "2BL" gives
    /// "CE1_2BL".
    /// </summary>
    public static string AddOnDefinition(string addOn) => "CE1_" + addOn;

    /// <summary>Add-on colour codes the car's rims carry ("CE1+2BL" → 2BL).</summary>
    public static IReadOnlyList<string> AddOns(CarSpec car) =>
        car.Rims.SelectMany(r => r.Split('+').Skip(1)).Distinct(StringComparer.Ordinal).ToList();

    public static string Mega(CarSpec car)
    {
        var mega = new JObject();
        // Brake lights and the material library are hidden here and no entry below shows them
        // again; rims, brakes and the flap each have an entry that does.
        var hidden = new JObject();
        foreach (var rim in car.RimGroups) hidden[CarBuilder.RimGroup(car, rim)] = false;
        hidden[CarBuilder.BrakeGroup(car, false)] = false;
        hidden[CarBuilder.BrakeGroup(car, true)] = false;
        hidden[CarBuilder.BrakeLights(car)] = false;
        hidden[CarBuilder.MaterialLibrary(car)] = false;
        if (car.HasChargingPort) hidden[CarBuilder.ChargingFlap(car)] = false;
        mega["init"] = new JObject
        {
            ["Description"] = "base car: one rim group, brakes and the charging flap come from the configuration",
            ["MeshList"] = hidden,
            ["MaterialList"] = new JObject { [CarBuilder.RimGroup(car, "CE1_Addon")] = RimAccent }
        };
        // Colours, rims, add-ons and brakes share one key space. Assigning by key replaces
        // silently, so a code used twice would keep only its last definition.
        foreach (var code in car.ExtColors)
            mega[code] = new JObject
            {
                ["Description"] = "exterior " + code,
                ["MaterialPropertyList"] = new JObject { ["EXT_Carpaint*"] = PaintReference(code) }
            };
        // Seats take the code's seat material and the other four parts its dash material, which
        // CarMaterials.For makes at 0.6 of the seat colour. It looks each code up in InteriorHex
        // and throws if the code is missing there.
        foreach (var code in car.IntColors)
            mega[code] = new JObject
            {
                ["Description"] = "interior " + code,
                ["MaterialList"] = new JObject
                {
                    [CarBuilder.Name(car, "Int_Seat*")] = SeatMaterial(code),
                    [CarBuilder.Name(car, "Int_Dashboard")] = DashMaterial(code),
                    [CarBuilder.Name(car, "Int_Console")] = DashMaterial(code),
                    [CarBuilder.Name(car, "Int_Armrest*")] = DashMaterial(code),
                    [CarBuilder.Name(car, "Int_SteeringWheel")] = DashMaterial(code)
                }
            };
        foreach (var rim in car.RimGroups)
        {
            // Each rim names every rim group, so it shows alone also when a package applies it on its own.
            var meshes = new JObject();
            foreach (var other in car.RimGroups) meshes[CarBuilder.RimGroup(car, other)] = other == rim;
            var definition = new JObject { ["Description"] = "rim " + rim, ["MeshList"] = meshes };
            if (rim == "CE1" && AddOns(car).Count > 0)
            {
                var conditions = new JObject();
                // Maps the add-on code to the entry to use with it, so CE1 together with 2BL leads
                // to "CE1_2BL".
                foreach (var addOn in AddOns(car)) conditions[addOn] = AddOnDefinition(addOn);
                definition["ConditionList"] = conditions;
            }
            mega[rim] = definition;
        }
        foreach (var addOn in AddOns(car))
        {
            mega[addOn] = new JObject { ["Description"] = "add-on colour " + addOn + "; CE1 shows it through its conditions" };
            // The accent material named here is created from AddOnHex, so a new add-on colour
            // needs a row in that table.
            mega[AddOnDefinition(addOn)] = new JObject
            {
                ["Description"] = "CE1 with the add-on colour " + addOn,
                ["MaterialList"] = new JObject { [CarBuilder.RimGroup(car, "CE1_Addon")] = AccentMaterial(addOn) }
            };
        }
        mega[BrakeStandard] = Brakes(car, sport: false);
        mega[BrakeSport] = Brakes(car, sport: true);
        if (car.HasChargingPort)
            mega[ChargingPort] = new JObject
            {
                ["Description"] = "charging-port flap",
                ["MeshList"] = new JObject { [CarBuilder.ChargingFlap(car)] = true }
            };
        return mega.ToString(Formatting.Indented);
    }

    /// <summary>
    /// Each variant sets both brake groups, so exactly one shows, and resets the other's code:
    /// sport shows the sport group, hides the standard one and lists BRK_STD.
    /// </summary>
    private static JObject Brakes(CarSpec car, bool sport) => new()
    {
        ["Description"] = sport ? "sport brakes, red callipers" : "standard brakes",
        ["MeshList"] = new JObject { [CarBuilder.BrakeGroup(car, false)] = !sport, [CarBuilder.BrakeGroup(car, true)] = sport },
        ["ResetList"] = new JArray(sport ? BrakeStandard : BrakeSport)
    };

    /// <summary>
    /// The sport rim needs an entry in RimGroups to be defined in Mega. OptionLists leaves it out
    /// of the rims unless car.Rims names it, so otherwise the package is what offers it.
    /// </summary>
    public static string PackageList(CarSpec car) =>
        new JObject { [SportPackage] = new JArray(car.SportRim, BrakeSport) }.ToString(Formatting.Indented);

    /// <summary>The four lists; rims hold base rim codes only, so an add-on colour never takes the rim's slot.</summary>
    public static string OptionLists(CarSpec car) => new JObject
    {
        ["extColors"] = new JArray(car.ExtColors),
        ["intColors"] = new JArray(car.IntColors),
        ["rims"] = new JArray(car.RimGroups.Where(r => r != car.SportRim || car.Rims.Any(listed => listed.Split('+')[0] == r))),
        ["seats"] = new JArray()
    }.ToString(Formatting.Indented);

    /// <summary>
    /// A brake code must be among the defaults because "init" hides both brake groups. The charging
    /// port follows the same flag as its Mega entry, so the default never names an undefined code.
    /// </summary>
    public static IReadOnlyList<string> DefaultOptions(CarSpec car) =>
        car.HasChargingPort ? [BrakeStandard, ChargingPort] : [BrakeStandard];

    /// <summary>
    /// Default colours and rim are written as the spec gives them, with no check against the option
    /// lists.
    /// </summary>
    public static string DefaultConfig(CarSpec car) => new JObject
    {
        ["Color_ext"] = car.DefaultExtColor,
        ["Color_int"] = car.DefaultIntColor,
        ["Rim"] = car.DefaultRim,
        ["Seats"] = "",
        ["Options"] = new JArray(DefaultOptions(car))
    }.ToString(Formatting.Indented);
}
