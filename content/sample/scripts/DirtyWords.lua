-- The forbidden words of the sample game, as the moderators edit them: one word a line; lines starting with #
-- are comments. WordFilter loads them into the filter. Case is ignored (IDIOT is masked like idiot); nothing else is
-- folded, so each script form of a word is listed on its own.
return [==[
笨蛋
傻瓜
混蛋
王八蛋
去死
垃圾玩家
ばか
バカ
馬鹿
あほ
アホ
くそ
しね
Idiot
STUPID
noob
Loser
dumbass
]==]
