namespace TinyMarch.Engine.Animation;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>Holds its value until set again.</summary>
    Bool,

    /// <summary>Stays set until a transition that tests it is taken (which clears it) or it is reset.</summary>
    Trigger,
}
