/*
 * Declares libGL entry points for the rest of the assembly and uses the private ones to build a
 * trial shader program. CheckProgram passes each stage through Compile, links the pair, asks Log
 * for the driver's text where a step fails, and deletes the GL objects again, so that only a
 * string or null comes out. Nothing is kept between calls, but GL acts on the context current on
 * the calling thread, so the calls belong on the window's thread once the window is open.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Window;

/// <summary>
/// The few OpenGL calls raylib's rlgl does not offer (stencil state, depth-stencil attachments, and the
/// compiler's log of a shader that fails), straight from the system's libGL on the window's context.
/// Callers flush raylib's batch first, so that no batched draw runs under the changed state.
/// </summary>
internal static unsafe class GlNative
{
    const string Lib = "libGL.so.1";

    /// <summary>
    /// OpenGL fixes these values and the driver gets them as they are, so a wrong one shows only at
    /// run time.
    /// </summary>
    public const uint StencilBufferBit = 0x400, StencilTest = 0x0B90, Always = 0x0207, Equal = 0x0202,
        Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03, Framebuffer = 0x8D40, Renderbuffer = 0x8D41,
        Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A, VertexShader = 0x8B31, FragmentShader = 0x8B30,
        CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;

    [DllImport(Lib)] public static extern void glEnable(uint cap);
    [DllImport(Lib)] public static extern void glDisable(uint cap);
    [DllImport(Lib)] public static extern void glClear(uint mask);
    [DllImport(Lib)] public static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] public static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [DllImport(Lib)] public static extern void glStencilMask(uint mask);
    [DllImport(Lib)] public static extern void glColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib)] public static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport(Lib)] public static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Lib)] public static extern void glRenderbufferStorage(uint target, uint format, int width, int height);
    [DllImport(Lib)] public static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);
    [DllImport(Lib)] static extern uint glCreateShader(uint type);
    [DllImport(Lib)] static extern void glShaderSource(uint shader, int count, byte** text, int* lengths);
    [DllImport(Lib)] static extern void glCompileShader(uint shader);
    [DllImport(Lib)] static extern void glGetShaderiv(uint shader, uint name, int* value);
    [DllImport(Lib)] static extern void glGetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [DllImport(Lib)] static extern void glDeleteShader(uint shader);
    [DllImport(Lib)] static extern uint glCreateProgram();
    [DllImport(Lib)] static extern void glAttachShader(uint program, uint shader);
    [DllImport(Lib)] static extern void glLinkProgram(uint program);
    [DllImport(Lib)] static extern void glGetProgramiv(uint program, uint name, int* value);
    [DllImport(Lib)] static extern void glGetProgramInfoLog(uint program, int size, int* length, byte* log);
    [DllImport(Lib)] static extern void glDeleteProgram(uint program);

    /// <summary>Compiles and links the two stages to see whether they work: null when they do, else the stage and the compiler's (or linker's) log.</summary>
    public static string? CheckProgram(string vertex, string fragment)
    {
        uint vs = Compile(VertexShader, vertex, out string? vlog);
        // Compile has already deleted a stage that failed, so this return frees nothing and the
        // next one only the vertex shader.
        if (vlog is not null) return "vertex stage: " + vlog;
        uint fs = Compile(FragmentShader, fragment, out string? flog);
        if (flog is not null) { glDeleteShader(vs); return "fragment stage: " + flog; }
        uint p = glCreateProgram();
        glAttachShader(p, vs);
        glAttachShader(p, fs);
        glLinkProgram(p);
        int ok;
        glGetProgramiv(p, LinkStatus, &ok);
        string? log = ok != 0 ? null : "link: " + Log(p, program: true);
        // The log had to be read before this. The program goes ahead of its shaders because GL
        // keeps a deleted shader alive while it is attached to a program.
        glDeleteProgram(p);
        glDeleteShader(vs);
        glDeleteShader(fs);
        return log;
    }

    /// <summary>
    /// On failure error holds the log and the returned id is already deleted, so a caller must test
    /// error before it uses the id.
    /// </summary>
    static uint Compile(uint type, string code, out string? error)
    {
        uint s = glCreateShader(type);
        byte[] bytes = Encoding.UTF8.GetBytes(code);
        fixed (byte* b = bytes)
        {
            // With an explicit byte length the source needs no terminating zero. GL copies the
            // text during the call, so the pin can end right after it.
            byte* text = b;
            int len = bytes.Length;
            glShaderSource(s, 1, &text, &len);
        }
        glCompileShader(s);
        int ok;
        glGetShaderiv(s, CompileStatus, &ok);
        error = ok != 0 ? null : Log(s, program: false);
        if (error is not null) glDeleteShader(s);
        return s;
    }

    static string Log(uint id, bool program)
    {
        int size;
        if (program) glGetProgramiv(id, InfoLogLength, &size); else glGetShaderiv(id, InfoLogLength, &size);
        // The size counts the terminating zero, so 1 means an empty text and 0 no log at all.
        if (size <= 1) return "(no message)";
        var buf = new byte[size];
        int written;
        fixed (byte* p = buf)
        {
            if (program) glGetProgramInfoLog(id, size, &written, p); else glGetShaderInfoLog(id, size, &written, p);
        }
        // The written count leaves the terminating zero out: a size of 21 decodes 20 bytes. Max
        // keeps a negative count from GetString, which would throw.
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, written)).Trim();
    }
}
