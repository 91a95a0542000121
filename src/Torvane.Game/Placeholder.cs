/*
 * Declares one empty internal static class, with no state or behaviour.
 */
namespace Torvane;

internal static class Placeholder
{
}
