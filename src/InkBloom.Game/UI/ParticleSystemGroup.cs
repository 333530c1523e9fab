using InkBloom.Engine;
using InkBloom.Engine.Particles;

namespace InkBloom.UI;

/// <summary>Particle systems played and stopped together (the win confetti, the pen unlock sparkle).</summary>
public sealed class ParticleSystemGroup : Component
{
    public ParticleSystem[] systems = [];

    public void Play()
    {
        foreach (var s in systems)
        {
            if (Alive(s)) s.Play();
        }
    }

    public void Stop()
    {
        foreach (var s in systems)
        {
            if (Alive(s)) s.Stop();
        }
    }
}
