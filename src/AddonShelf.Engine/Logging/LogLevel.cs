/*
 * Sets a line's severity; LogLine prefixes Warning and Error by it.
 */
namespace AddonShelf.Engine;

public enum LogLevel { Plain, Warning, Error }
