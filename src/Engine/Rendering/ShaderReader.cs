/*
 * Parses shader text in one forward scan and throws at the first error it meets, so a caller gets
 * a complete result or none. Read looks at the first word of a line and hands the details to
 * Property, Stencil or Block. The scan's state is the list of pass drafts: pass-level lines change
 * the newest draft, and a vertex stage met before the first pass becomes the shared one. Block
 * moves the scan's line index past the GLSL it consumes. After the last line the drafts are
 * checked and turned into immutable ShaderPass records.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The ".shader" text format: keyword lines ("shader", "property", "pass", "blend", "stencil") around GLSL
/// blocks that run from a "vertex" or "fragment" line to a line "end". Lines starting with "#" outside a block,
/// and blank lines, are skipped. Errors name the source and line.
/// </summary>
static class ShaderReader
{
    /// <summary>
    /// Checked before a pass is added, so the 32nd pass is accepted and a 33rd 'pass' line fails.
    /// </summary>
    const int MaxPasses = 32;

    sealed class PassDraft(string name, int line)
    {
        public string Name = name;
        public int Line = line;
        public string? Vertex, Fragment;
        /// <summary>
        /// Holds for a pass without a 'blend' line.
        /// </summary>
        public BlendMode Blend = BlendMode.Alpha;
        public StencilState? Stencil;
    }

    public static (string name, string? vertex, List<ShaderPass> passes, List<ShaderProperty> props) Read(string source, string text)
    {
        string? name = null, sharedVertex = null;
        var props = new List<ShaderProperty>();
        var passes = new List<PassDraft>();
        // Line endings are unified first, so stage code, which is copied untrimmed, carries no
        // carriage returns from Windows files.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Null until the first 'pass' line; the cases below use that to tell shader-level
            // lines from pass-level ones.
            var pass = passes.Count > 0 ? passes[^1] : null;
            switch (words[0])
            {
                case "shader":
                    if (name != null) throw Fail(source, lineNo, "a second 'shader' line");
                    if (words.Length < 2) throw Fail(source, lineNo, "'shader' needs a name");
                    // Takes the rest of the line, so "shader Soft Glow" is named "Soft Glow"; a
                    // pass name is a single word.
                    name = line["shader".Length..].Trim();
                    break;
                case "property":
                    if (pass != null) throw Fail(source, lineNo, "properties come before the first pass");
                    props.Add(Property(source, lineNo, words, props));
                    break;
                case "pass":
                    if (passes.Count == MaxPasses) throw Fail(source, lineNo, $"more than {MaxPasses} passes");
                    // An unnamed pass is named by its zero-based index: the third pass becomes
                    // "2".
                    passes.Add(new PassDraft(words.Length > 1 ? words[1] : passes.Count.ToString(CultureInfo.InvariantCulture), lineNo));
                    break;
                case "blend":
                    if (pass == null) throw Fail(source, lineNo, "'blend' belongs to a pass");
                    if (words.Length != 2 || !TryEnum(words[1], out BlendMode b)) throw Fail(source, lineNo, "'blend' takes off, alpha or additive");
                    pass.Blend = b;
                    break;
                case "stencil":
                    if (pass == null) throw Fail(source, lineNo, "'stencil' belongs to a pass");
                    pass.Stencil = Stencil(source, lineNo, words);
                    break;
                case "vertex" or "fragment":
                    if (words.Length != 1) throw Fail(source, lineNo, $"'{words[0]}' stands alone on its line");
                    // Leaves i on the 'end' line, so the loop resumes after it. lineNo was taken
                    // earlier, so the errors below still point at the line that opened the stage.
                    var code = Block(source, lines, ref i);
                    if (words[0] == "fragment")
                    {
                        if (pass == null) throw Fail(source, lineNo, "a fragment stage belongs to a pass");
                        if (pass.Fragment != null) throw Fail(source, lineNo, "a second fragment stage in one pass");
                        pass.Fragment = code;
                    }
                    else if (pass == null)
                    {
                        if (sharedVertex != null) throw Fail(source, lineNo, "a second shared vertex stage");
                        sharedVertex = code;
                    }
                    else
                    {
                        if (pass.Vertex != null) throw Fail(source, lineNo, "a second vertex stage in one pass");
                        pass.Vertex = code;
                    }
                    break;
                case "end":
                    throw Fail(source, lineNo, "'end' without a vertex or fragment stage");
                default:
                    throw Fail(source, lineNo, $"unknown keyword '{words[0]}'");
            }
        }
        if (name == null) throw Fail(source, 0, "no 'shader' line names the shader");
        if (passes.Count == 0) throw Fail(source, 0, "no passes");
        var done = new List<ShaderPass>(passes.Count);
        foreach (var p in passes)
        {
            // Can only be judged after the scan, since the stage may come anywhere in its pass. A
            // missing vertex stage is allowed and stays null.
            if (p.Fragment == null) throw Fail(source, p.Line, $"pass '{p.Name}' has no fragment stage");
            done.Add(new ShaderPass(p.Name, p.Vertex, p.Fragment, p.Blend, p.Stencil));
        }
        return (name, sharedVertex, done, props);
    }

    /// <summary>
    /// Words are the keyword, name, type, then defaults from index 3. Names and types are
    /// case-sensitive, and seen holds the properties declared so far.
    /// </summary>
    static ShaderProperty Property(string source, int line, string[] w, List<ShaderProperty> seen)
    {
        if (w.Length < 3) throw Fail(source, line, "'property' needs a name and a type");
        string name = w[1];
        if (seen.Exists(p => p.Name == name)) throw Fail(source, line, $"property '{name}' is declared twice");
        var v = Vector4.Zero;
        switch (w[2])
        {
            case "float":
                if (w.Length > 4) throw Fail(source, line, "a float property has one default value");
                if (w.Length == 4) v.X = Number(source, line, w[3]);
                return new ShaderProperty(name, ShaderPropertyType.Float, v);
            case "vector":
                if (w.Length > 7) throw Fail(source, line, "a vector property has up to four default values");
                // Components not given stay 0: "property tint vector 1 0.5" yields (1, 0.5, 0, 0).
                for (int k = 3; k < w.Length; k++) v[k - 3] = Number(source, line, w[k]);
                return new ShaderProperty(name, ShaderPropertyType.Vector, v);
            case "texture":
                if (w.Length > 3) throw Fail(source, line, "a texture property has no default value");
                return new ShaderProperty(name, ShaderPropertyType.Texture, v);
            default:
                throw Fail(source, line, $"unknown property type '{w[2]}' (float, vector or texture)");
        }
    }

    static StencilState Stencil(string source, int line, string[] w)
    {
        // The length test comes first, so w[1] and w[2] exist when read.
        if (w.Length is < 3 or > 4 || !TryEnum(w[1], out StencilCompare cmp))
            throw Fail(source, line, "'stencil' takes a comparison (always, never, less, lessequal, equal, greaterequal, greater, notequal), a reference 0-255 and optionally keep, replace, zero, increment, decrement or invert");
        // NumberStyles.None admits digits only, so "-1" fails to parse and just the upper bound
        // needs a test.
        if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r > 255)
            throw Fail(source, line, $"stencil reference '{w[2]}' is not a number from 0 to 255");
        var op = StencilOp.Keep;
        if (w.Length == 4 && !TryEnum(w[3], out op)) throw Fail(source, line, $"unknown stencil operation '{w[3]}'");
        return new StencilState(cmp, r, op);
    }

    static string Block(string source, string[] lines, ref int i)
    {
        int start = i + 1;
        for (int j = start; j < lines.Length; j++)
        {
            if (lines[j].Trim() != "end") continue;
            i = j;
            return string.Join('\n', lines, start, j - start) + "\n";
        }
        // i is still unchanged here, so the error names the opening line.
        throw Fail(source, i + 1, $"the '{lines[i].Trim()}' stage has no closing 'end' line");
    }

    /// <summary>
    /// The invariant culture keeps "0.5" the same on all machines; the finite test refuses NaN and
    /// values too large for a float.
    /// </summary>
    static float Number(string source, int line, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw Fail(source, line, $"'{s}' is not a number");

    /// <summary>
    /// Enum.TryParse also reads numbers, so without the digit test "1" would pass as a blend mode.
    /// s must not be empty, which the word split ensures.
    /// </summary>
    static bool TryEnum<T>(string s, out T value) where T : struct, Enum =>
        Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value) && !char.IsDigit(s[0]);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write 'throw' and the compiler sees
    /// that the path ends there.
    /// </summary>
    static InvalidDataException Fail(string source, int line, string message) =>
        new(line > 0 ? $"{source}, line {line}: {message}" : $"{source}: {message}");
}
