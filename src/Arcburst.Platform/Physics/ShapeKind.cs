/*
 * Picks the shape ShapeBuilder.Create makes; a kind added here falls through to capsule.
 */
namespace Arcburst.Platform.Physics;

internal enum ShapeKind { Box, Sphere, Capsule }
