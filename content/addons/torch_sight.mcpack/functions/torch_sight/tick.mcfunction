effect @a[hasitem={item=torch,location=slot.weapon.offhand}] night_vision 12 0 true
