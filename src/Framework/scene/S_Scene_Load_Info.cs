namespace Zelvo;

/// <summary>One change of the active scene, as the scene manager records it.</summary>
/// <param name="SceneName">The name of the scene that became active.</param>
public readonly record struct S_Scene_Load_Info(string SceneName);
