/*
 * Tells which UIDrawList list a draw command's index points into: Quads or Texts.
 */
namespace Arcburst.Platform.UI;

public enum UIDrawKind : byte { Quad, Text }
