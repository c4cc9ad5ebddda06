namespace TinyMarch.Game.Audio;

/// <summary>The game's sound effects.</summary>
public enum GameSound
{
    /// <summary>A soft earthy crunch as a frame of the stroke lays ground.</summary>
    Paint,

    /// <summary>Light footstep patter, repeated while the army walks.</summary>
    March,

    /// <summary>A puff and a scuffle as the fight smoke rises over an enemy camp.</summary>
    Fight,

    /// <summary>A bright two-note chime with "Joins!".</summary>
    Joins,

    /// <summary>A cheerful rising jingle for a won stage; the loudest sound of the game.</summary>
    Win,

    /// <summary>A soft descending womp for a lost stage.</summary>
    Lose,

    /// <summary>A small tick for the interface.</summary>
    Click,
}
