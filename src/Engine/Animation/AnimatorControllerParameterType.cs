namespace Duoform.Engine;

/// <summary>Kinds of animator parameters. A trigger is a bool that a transition consumes.</summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
