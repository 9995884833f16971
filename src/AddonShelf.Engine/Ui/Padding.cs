/*
 * Holds four edge distances as one immutable value, compared by content.
 */
namespace AddonShelf.Engine;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}
