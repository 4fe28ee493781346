// Engine types the game reaches through these names, swapped in here, in one place.
global using Throng.Engine.Navigation;
global using Throng.Engine.Physics;
global using AnimationCurve = Throng.Engine.Animation.AnimationCurve;
