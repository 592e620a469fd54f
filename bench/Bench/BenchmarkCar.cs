/*
 * Builds a synthetic car as a scene tree, and the JSON texts and configuration strings that drive
 * it. The object tree, its materials and the texts are tied together only by names: ObjectName and
 * MaterialName decide what exists, and Mega spells out the same names and wildcard patterns. A
 * change to either naming rule therefore has to be carried into Mega, or its entries point at
 * nothing. The option names defined in Mega are in turn what FullConfiguration, Packages,
 * DefaultConfiguration and OptionLists refer to.
 */
using System.Text;
using KalveroLens.Engine;

namespace KalveroLens.Bench;

/// <summary>
/// The generated benchmark car: 99 parts in each of 20 groups (2,001 objects with the root) or 200 groups (20,001),
/// 300 materials and its four texts. The options name parts of the first 20 groups; the patterns reach every group.
/// </summary>
public static class BenchmarkCar
{
    public const int Groups = 20;
    public const int LargeGroups = 200;
    public const int ObjectsPerGroup = 99;
    public const int MaterialCount = 300;
    /// <summary>
    /// Option number g addresses parts of group g and property material Ref_g, so this may exceed
    /// neither Groups nor the 20 Ref names in MaterialName.
    /// </summary>
    public const int GenericOptions = 20;

    public static (SceneObject Root, List<Material> Materials) BuildCar() => BuildCar(Groups);

    public static (SceneObject Root, List<Material> Materials) BuildCar(int groups)
    {
        var materials = new List<Material>();
        for (var i = 0; i < MaterialCount; i++)
        {
            var material = new Material("Kalvero/CarPaint") { Name = MaterialName(i) };
            // Red rises with the index from 0 to 299/300, giving each material its own colour; the
            // divisor repeats MaterialCount and has to change with it.
            material.SetColor("_Color", new Color(i / 300f, 0.5f, 0.5f, 1f));
            material.SetFloat("_Shininess", 0.5f);
            material.SetFloat("_Fresnel", 0.2f);
            materials.Add(material);
        }
        var root = new SceneObject("car");
        var index = 0;
        for (var g = 0; g < groups; g++)
        {
            var group = new SceneObject($"group_{g:D2}");
            group.Transform.SetParent(root.Transform, false);
            for (var i = 0; i < ObjectsPerGroup; i++, index++)
            {
                var part = new SceneObject(ObjectName(g, i));
                part.Transform.SetParent(group.Transform, false);
                // The index runs on across groups, so materials are dealt out in rotation: part
                // 300, which is number 3 of group 3, gets material 0 again. Parts share the
                // instance, so 1,980 parts use just 300 materials.
                part.AddComponent<MeshRenderer>().SharedMaterial = materials[index % MaterialCount];
            }
        }
        return (root, materials);
    }

    // A mix the patterns can find: body panels, glass, rims of five kinds and plain parts.
    public static string ObjectName(int group, int i) => (i % 5) switch
    {
        0 => $"body_panel_{group}_{i}",
        1 => $"door_glass_{group}_{i}",
        2 => $"rim_R{i % 25 / 5}_{group}_{i}",
        3 => $"seat_{group}_{i}",
        _ => $"part_{group}_{i}",
    };

    /// <summary>
    /// Numbering restarts within each family: index 25 is Ref_05, index 40 is Glass_00, and from 60
    /// on the index itself is kept, as in Mat_060.
    /// </summary>
    public static string MaterialName(int i) => i switch
    {
        < 20 => $"Paint_{i:D2}",
        < 40 => $"Ref_{i - 20:D2}",
        < 60 => $"Glass_{i - 40:D2}",
        _ => $"Mat_{i:D3}",
    };

    /// <summary>
    /// Gives 24 comma-separated items. Variant 0 turns all generic options on, while other variants
    /// turn the odd ones off, so switching between them changes those too. Mega defines variants 0
    /// to 3.
    /// </summary>
    public static string FullConfiguration(int variant)
    {
        var items = new List<string> { $"EXT{variant}_on", $"INT{variant}_on", $"RIM{variant}_on", $"SEAT{variant}_on" };
        for (var g = 0; g < GenericOptions; g++)
        {
            items.Add($"G{g:D2}_{(variant == 0 || g % 2 == 0 ? "on" : "off")}");
        }
        return string.Join(",", items);
    }

    public static string Mega()
    {
        var mega = new StringBuilder("{ \"init\": { \"AssetList\": {");
        // Rim kind r first appears at part r * 5 + 2, so r = 3 gives rim_R3_0_17, the name
        // ObjectName(0, 17) returns.
        mega.Append(string.Join(",", Enumerable.Range(0, 5).Select(r => $"\"rim_R{r}_0_{r * 5 + 2}\": false")));
        mega.Append("}, \"MaterialList\": { \"*body*\": \"Paint_00\" } }");
        for (var c = 0; c < 4; c++)
        {
            mega.Append($", \"EXT{c}\": {{ \"MaterialList\": {{ \"*body*\": \"Paint_{c:D2}\", \"*glass*\": \"Glass_{c:D2}\" }}, \"MaterialPropertyList\": {{ \"Paint_*\": \"Ref_{c:D2}\" }} }}");
            mega.Append($", \"INT{c}\": {{ \"MaterialList\": {{ \"seat*\": \"{MaterialName(100 + c)}\" }} }}");
            mega.Append($", \"RIM{c}\": {{ \"AssetList\": {{ \"rim_R{c}_0_{c * 5 + 2}\": true }}, \"MaterialList\": {{ \"rim_R{c}*\": \"{MaterialName(200 + c)}\" }} }}");
            mega.Append($", \"SEAT{c}\": {{ \"MeshList\": {{ \"seat_0_{c * 5 + 3}\": true }} }}");
        }
        for (var g = 0; g < GenericOptions; g++)
        {
            // Part numbers 4, 9 and 14 leave remainder 4 when divided by 5, which makes them plain
            // parts. Group numbers are unpadded in object names but two digits wide in option
            // names: G03 goes with part_3_4.
            mega.Append($", \"G{g:D2}\": {{ \"AssetList\": {{ \"part_{g}_4\": true, \"part_{g}_9\": false }}, \"ResetList\": [\"G{g:D2}_R\"], \"ExecutionList\": [\"G{g:D2}_X\"], \"ConditionList\": {{ \"RIM0|RIM1\": \"G{g:D2}_X\", \"EXT0&INT0\": \"G{g:D2}_R\" }}, \"MaterialList\": {{ \"part_{g}_*\": \"{MaterialName(60 + g)}\" }} }}");
            mega.Append($", \"G{g:D2}_R\": {{ \"AssetList\": {{ \"part_{g}_4\": false }} }}");
            mega.Append($", \"G{g:D2}_X\": {{ \"MeshList\": {{ \"part_{g}_14\": true }}, \"MaterialPropertyList\": {{ \"{MaterialName(60 + g)}\": \"Ref_{g:D2}\" }} }}");
        }
        return mega.Append(" }").ToString();
    }

    public static string Packages() => "{ \"PKG\": [\"G00\", \"G01\"] }";

    public static string DefaultConfiguration() => "{ \"Color_ext\": \"EXT0\", \"Color_int\": \"INT0\", \"Rim\": \"RIM0\", \"Seats\": \"SEAT0\" }";

    public static string OptionLists()
    {
        // The count of four matches the loop over c in Mega, which defines the choices listed
        // here.
        static string List(string prefix) => string.Join(",", Enumerable.Range(0, 4).Select(c => $"\"{prefix}{c}\""));
        return $"{{ \"extColors\": [{List("EXT")}], \"intColors\": [{List("INT")}], \"rims\": [{List("RIM")}], \"seats\": [{List("SEAT")}] }}";
    }
}
