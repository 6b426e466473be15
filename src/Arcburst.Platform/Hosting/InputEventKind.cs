/*
 * Tells pointer events from key events, which ScriptedInput queues separately.
 */
namespace Arcburst.Platform.Hosting;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Key }
