using Quillane.Engine.Core;

namespace Quillane.Engine.Physics;

// Placeholder contract; the physics module replaces this file.
public sealed class Rigidbody2D : Component
{
}
