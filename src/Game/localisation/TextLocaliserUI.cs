namespace Spindrome.Game.Localisation;

using Spindrome.Engine;

/// <summary>Fills its label with the localised text of its key on the label's first frame.</summary>
public class TextLocaliserUI : Component
{
    public LocalisedString localisedString;
    public Text? textField;

    protected override void FirstFrame()
    {
        textField = SceneObject.GetComponent<Text>();
        if (textField != null) textField.Value = localisedString.value;
    }
}
