namespace Tarnwick.Engine.Graphics;

/// <summary>Anything that shows live particles (the UI emitter, the 3D particle system): how many are alive now.</summary>
public interface IParticleCounter
{
    int ParticleCount { get; }
}
