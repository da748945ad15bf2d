using Korva.Engine.Nodes;

namespace Korva.Framework.Utils;

/// <summary>Shows exactly one of a list of screen objects by an integer state.</summary>
public class ObjectStateItem
{
    /// <summary>The objects; an entry may be empty.</summary>
    public List<Node?> gameObjects = [];

    public int state;

    /// <summary>A state past the list reads back −1 and leaves the objects as they are; a negative one hides them all.</summary>
    public int State
    {
        get => state;
        set
        {
            if (value >= gameObjects.Count)
            {
                state = -1;
                return;
            }
            state = value;
            for (var i = 0; i < gameObjects.Count; i++)
                gameObjects[i]?.SetActive(i == value);
        }
    }
}
