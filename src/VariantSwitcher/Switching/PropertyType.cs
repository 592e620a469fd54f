/*
 * MaterialPropertiesCopier copies Color through the colour accessors, any other value as float.
 */
namespace Wexmoor.Kalvero.VariantSwitcher;

public enum PropertyType
{
    Color = 0,
    Float = 1,
}
