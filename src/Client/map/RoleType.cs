/// <summary>
/// Fixes the numbers for a walker's kinds, states, directions and actions, and declares the
/// callback that takes the walker whose route is over.
/// </summary>
[CustomLuaClass]
public enum RoleType { Unknow = 0, Pedestrian = 1, Pupil = 2, NPC = 3, Trader = 4 }

[CustomLuaClass]
public enum RoleState { Unset = 0, Idel = 1, Walking = 2, Running = 3, Working = 4, NeedHelp = 5, Attack = 6, Skill = 7, Dead = 8, Fly = 9, FlyToGoal = 10 }

[CustomLuaClass]
public enum RoleDirection { Left = 0, Right = 1, Up = 2, UpLeft = 3, UpRight = 4, Down = 5, DownLeft = 6, DownRight = 7 }

/// <summary>
/// Not interchangeable with RoleState: Attack is 2 here but 6 there.
/// </summary>
[CustomLuaClass]
public enum RoleAction
{
    Unset = 0, Idel = 1, Attack = 2, SkillCast = 3, Skill = 4, Death = 5, DeathRightNow = 6, Down = 7, Up = 8, SayHi = 9,
    DeathAnimRightNow = 10, LookAround = 11, ActionDead = 12,
}

/// <summary>Told the walker whose script route has ended.</summary>
public delegate void WalkOverCallback(RoleMono role);
