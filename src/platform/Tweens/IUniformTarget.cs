namespace HexCrowns.Platform.Tweens;

/// <summary>Something with float shader uniforms (a material).</summary>
public interface IUniformTarget
{
    /// <summary>The current value of the named uniform.</summary>
    float GetUniform(string name);

    /// <summary>Sets the named uniform.</summary>
    void SetUniform(string name, float value);
}
