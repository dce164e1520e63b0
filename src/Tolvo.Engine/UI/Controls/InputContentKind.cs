namespace Tolvo.Engine.UI;

/// <summary>What an input field accepts; it is applied to typed and pasted characters and to a text set from code.</summary>
public enum InputContentKind
{
    /// <summary>Any character.</summary>
    Any,

    /// <summary>Digits, with one leading minus sign.</summary>
    Integer,

    /// <summary>Digits, one leading minus sign and one decimal point.</summary>
    Decimal,

    /// <summary>ASCII letters and digits.</summary>
    LettersAndDigits,

    /// <summary>Letters, single spaces and one apostrophe; each word starts with a capital.</summary>
    Name,

    /// <summary>The characters of an e-mail address, one '@', no two dots in a row.</summary>
    EmailAddress,
}
