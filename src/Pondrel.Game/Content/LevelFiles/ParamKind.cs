using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>The kinds of editor value a template accepts.</summary>
public enum ParamKind { Number, Integer, Boolean, Text, Reference, ReferenceList, Vector }
