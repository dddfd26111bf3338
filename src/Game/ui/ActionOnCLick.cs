namespace Duoform.Game.ui;

/// <summary>What a tap on the item already selected does.</summary>
public enum ActionOnCLick { ChangeMaterial = 0, PlayAnimation = 1, SelectSelected = 2, Nothing = 3 }
