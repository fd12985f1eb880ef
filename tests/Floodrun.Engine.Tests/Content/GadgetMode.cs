/*
 * Provides a small enum whose default value, 0, is Off.
 */
namespace Floodrun.Engine.Tests.Content;

public enum GadgetMode
{
    Off,
    Slow,
    Fast,
}
