namespace Sinkhole.Engine.UI;

public sealed partial class UIParticleEmitter : Behaviour
{
    internal static void ResetAll() { }
}
