/*
 * Selects a font's weight; Normal is zero, so unassigned fields start there.
 */
namespace Floodrun.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
