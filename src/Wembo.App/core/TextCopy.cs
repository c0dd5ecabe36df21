/*
 * Keeps this node's text equal to myText by checking every frame and writing only when the two
 * differ.
 */
using Wembo.Platform;

/// <summary>Mirrors another text control.</summary>
public class TextCopy : Component
{
    public Text? myText;
    public Text? gOText;

    protected override void Start() => gOText = GetComponent<Text>();

    protected override void Update()
    {
        if (gOText != null && myText != null && gOText.Value != myText.Value) gOText.Value = myText.Value;
    }
}
