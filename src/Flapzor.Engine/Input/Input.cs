namespace Flapzor.Engine;

// Placeholder until the input module lands.
public sealed class InputState { }
