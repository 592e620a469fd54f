using KalveroLens.Engine;

namespace Wexmoor.Kalvero.VariantSwitcher;

/// <summary>Copies single shader values from a reference material onto a material the car uses.</summary>
public sealed class MaterialPropertiesCopier
{
    private readonly Material _materialToUpdate;
    private readonly Material _referenceMaterial;

    public MaterialPropertiesCopier(Material materialToUpdate, Material referenceMaterial)
    {
        _materialToUpdate = materialToUpdate;
        _referenceMaterial = referenceMaterial;
    }

    /// <summary>Shaders differ between materials, so a value is copied only when both have it.</summary>
    public static bool ArePropertiesPresent(Material materialToUpdate, Material referenceMaterial, string propertyName) =>
        materialToUpdate.HasProperty(propertyName) && referenceMaterial.HasProperty(propertyName);

    public void CopyFilteredMaterialProperty(string propertyName, PropertyType type)
    {
        if (!ArePropertiesPresent(_materialToUpdate, _referenceMaterial, propertyName))
        {
            return;
        }
        if (type == PropertyType.Color)
        {
            _materialToUpdate.SetColor(propertyName, _referenceMaterial.GetColor(propertyName));
        }
        else
        {
            _materialToUpdate.SetFloat(propertyName, _referenceMaterial.GetFloat(propertyName));
        }
    }
}
