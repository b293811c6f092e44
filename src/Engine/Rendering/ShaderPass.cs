namespace Engine.Rendering;

public enum StencilCompare { Always, Never, Less, LessEqual, Equal, GreaterEqual, Greater, NotEqual }

public enum StencilOp { Keep, Replace, Zero, Increment, Decrement, Invert }

public enum BlendMode { Off, Alpha, Additive }

/// <summary>
/// The stencil test of a pass: a pixel is drawn when <see cref="Reference"/> compares true with the stored
/// value, and then <see cref="PassOp"/> updates the stored value.
/// </summary>
public sealed record StencilState(StencilCompare Compare, int Reference, StencilOp PassOp);

/// <summary>One numbered pass of a shader: its GLSL stages and the fixed state it draws with.</summary>
public sealed record ShaderPass(string Name, string? Vertex, string Fragment, BlendMode Blend, StencilState? Stencil);

public enum ShaderPropertyType { Float, Vector, Texture }

/// <summary>A property the shader declares, with the value a new material starts with.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, System.Numerics.Vector4 Default);
