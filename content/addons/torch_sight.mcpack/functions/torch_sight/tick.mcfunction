# Every tick: a torch of any kind in the main hand gives night vision without particles. Twelve seconds keep
# the effect above the ten at which the screen starts to flicker, and let it fade soon after the torch is put away.
effect @a[hasitem={item=torch,location=slot.weapon.mainhand}] night_vision 12 0 true
effect @a[hasitem={item=soul_torch,location=slot.weapon.mainhand}] night_vision 12 0 true
effect @a[hasitem={item=copper_torch,location=slot.weapon.mainhand}] night_vision 12 0 true
