/*
 * Higher numbers are more verbose; Log passes levels up to its threshold.
 */
namespace Arcburst.Platform.Core;

public enum LogLevel { Error = 0, Warning = 1, Info = 2, Debug = 3 }
