namespace Engine;

/// <summary>What a collision callback is told about the contact.</summary>
public class Collision2D { }
