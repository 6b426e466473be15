/*
 * Fixes both the parameter type a binding looks up and the argument field it passes.
 */
namespace Arcburst.Platform.Core;

public enum CallbackArgKind { None, Int, Float, Bool, String }
