using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Makes a material current for the quads and triangles that follow: the batch drawn so far is flushed, the
/// material's shader (<see cref="FrameView.FindShader"/>, compiled once) is bound and its uniforms take the
/// material's float and colour properties. No material, the default shader, an unknown shader or one that does not
/// compile draw with Raylib's default program. Main thread, between the frame's begin and end of drawing.
/// </summary>
internal sealed class MaterialBinder : IDisposable
{
    private readonly Dictionary<Vexa.Engine.Shader, GpuShader?> _compiled = [];
    private readonly HashSet<string> _unknown = [];
    private FrameView? _frame;
    private Material? _bound;
    private bool _custom;

    /// <summary>Starts a frame: shader names resolve in <paramref name="frame"/>'s host until the next one.</summary>
    public void Begin(FrameView frame) => _frame = frame;

    /// <summary>Binds <paramref name="material"/>; true when the batch was flushed (the caller binds its texture again).</summary>
    public bool Bind(Material? material)
    {
        if (ReferenceEquals(material, _bound)) return false;
        _bound = material;
        var program = material != null ? ProgramOf(material) : null;
        Rlgl.DrawRenderBatchActive();
        if (program == null)
        {
            if (_custom) RL.EndShaderMode();
            _custom = false;
            return true;
        }
        RL.BeginShaderMode(program.Program);
        _custom = true;
        foreach (var uniform in program.Uniforms)
        {
            if (uniform.IsColor)
            {
                var c = material!.GetColor(uniform.Name);
                RL.SetShaderValue(program.Program, uniform.Location, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            }
            else
            {
                RL.SetShaderValue(program.Program, uniform.Location, material!.GetFloat(uniform.Name), ShaderUniformDataType.Float);
            }
        }
        return true;
    }

    /// <summary>Back to the default program at the end of drawing; the next frame binds afresh.</summary>
    public void Reset()
    {
        Bind(null);
        _bound = null;
    }

    public void Dispose()
    {
        foreach (var program in _compiled.Values) program?.Dispose();
        _compiled.Clear();
    }

    private GpuShader? ProgramOf(Material material)
    {
        var frame = _frame ?? throw new InvalidOperationException("A material is bound before the frame began.");
        var shader = frame.FindShader(material.ShaderName);
        if (shader == null)
        {
            if (_unknown.Add(material.ShaderName)) EngineLog.LogWarning("Material " + material.Name + ": no shader " + material.ShaderName + "; it draws with the default shader.");
            return null;
        }
        if (shader.Source.Length == 0) return null;
        if (!_compiled.TryGetValue(shader, out var program))
        {
            ForgetDestroyed();
            program = GpuShader.Compile(shader);
            _compiled[shader] = program;
        }
        return program;
    }

    // Shaders of unloaded bundles give their programs back when a new one is compiled.
    private void ForgetDestroyed()
    {
        List<Vexa.Engine.Shader>? dead = null;
        foreach (var shader in _compiled.Keys)
        {
            if (!shader.IsAlive) (dead ??= []).Add(shader);
        }
        if (dead == null) return;
        foreach (var shader in dead)
        {
            _compiled[shader]?.Dispose();
            _compiled.Remove(shader);
        }
    }
}
