namespace Scripting;

/// <summary>
/// A module loader: receives the module name given to require and may replace it; the
/// replacement becomes the chunk name in Lua error messages. Null means "not mine".
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
