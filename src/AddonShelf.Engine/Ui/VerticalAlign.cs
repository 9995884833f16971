/*
 * Gives the three vertical placements; a field left unset reads as Top.
 */
namespace AddonShelf.Engine;

public enum VerticalAlign { Top, Middle, Bottom }
