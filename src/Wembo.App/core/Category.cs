/// <summary>The sign categories of the sign browser; stored as a 32-bit integer.</summary>
public enum Category
{
    Action = 0,
    Adjective = 1,
    Animal = 2,
    Communication = 3,
    Emotion = 4,
    Environment = 5,
    Familly = 6,
    Food = 7,
    Object = 8,
    Other = 9,
}
